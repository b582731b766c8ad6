using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

/// <summary>Keeps a step's end actions and runs them once, in the order they were added.</summary>
public abstract class ProcessorBase : IProcessor
{
    readonly List<Action> endEvents = new();
    bool ended;

    public abstract void Deal();

    public void AddEndEvent(Action action) => endEvents.Add(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>True once the step has run its end actions.</summary>
    public bool Ended => ended;

    /// <summary>Runs the end actions; a step ends once, so a second call is ignored.</summary>
    protected void End()
    {
        if (ended)
        {
            Log.Warn(GetType().Name + " ended twice; the second end is ignored");
            return;
        }
        ended = true;
        foreach (Action a in endEvents)
        {
            a();
        }
    }
}
