
namespace QuillMoor.Client.Update;

/// <summary>The first step: makes the loading page, stores it in the context and ends when the page is set up.</summary>
public sealed class LoadingPageProcessor : ProcessorBase
{
    readonly IUpdateContext ctx;

    public LoadingPageProcessor(IUpdateContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    public override void Deal()
    {
        var page = new LoadingPage(ctx, ctx.WindowFactory);
        ctx.LoadingPage = page;
        page.SetupCompleted = End;
        page.Load();
    }
}
