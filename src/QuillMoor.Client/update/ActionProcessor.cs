namespace QuillMoor.Client.Update;

/// <summary>
/// A step that runs an action and ends at once. With a check instead of an action, a false answer stops the
/// chain there (the check has already told the user why).
/// </summary>
public sealed class ActionProcessor : ProcessorBase
{
    public readonly Func<bool> doAction;
    public Action? endAction;

    public ActionProcessor(Action doAction, Action? endAction = null)
    {
        ArgumentNullException.ThrowIfNull(doAction);
        this.doAction = () =>
        {
            doAction();
            return true;
        };
        this.endAction = endAction;
    }

    public ActionProcessor(Func<bool> check, Action? endAction = null)
    {
        doAction = check ?? throw new ArgumentNullException(nameof(check));
        this.endAction = endAction;
    }

    public override void Deal()
    {
        if (!doAction())
        {
            return;
        }
        endAction?.Invoke();
        End();
    }
}
