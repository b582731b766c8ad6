
namespace QuillMoor.Client.Update;

/// <summary>The second step: makes the alert window, stores it in the context and ends when it is set up.</summary>
public sealed class AlertWindowProcessor : ProcessorBase
{
    readonly IUpdateContext ctx;

    public AlertWindowProcessor(IUpdateContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    public override void Deal()
    {
        var alert = new AlertWindow(ctx, ctx.WindowFactory);
        ctx.AlertWindow = alert;
        alert.InitCompleted = End;
        alert.BeginLoad();
    }
}
