using QuillMoor.Client.Core;

namespace QuillMoor.Client.Update;

/// <summary>The second step: makes the alert window, stores it in the context and ends when it is set up.</summary>
public sealed class AlertWindowProcessor : ProcessorBase
{
    readonly GameContext ctx;

    public AlertWindowProcessor(GameContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    public override void Deal()
    {
        var alert = new AlertWindow(ctx, ctx.windowFactory);
        ctx.AlertWindow = alert;
        alert.InitCompleted = End;
        alert.BeginLoad();
    }
}
