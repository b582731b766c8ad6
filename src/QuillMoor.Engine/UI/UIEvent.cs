namespace QuillMoor.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the others
/// still run. Listeners may add or remove listeners while it runs; that takes effect from the next call.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = [];
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
            changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke()
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        foreach (Action a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error("click listener failed: ", e);
            }
        }
    }

    /// <summary>A separate event with the same listeners (for clones of a control).</summary>
    public UIEvent Clone()
    {
        var copy = new UIEvent();
        copy.listeners.AddRange(listeners);
        copy.changed = true;
        return copy;
    }
}
