namespace QuillMoor.Client.Core;

/// <summary>A callback that the timer manager runs once its milliseconds have run out.</summary>
public sealed class TimerTask
{
    /// <summary>Milliseconds left; each 50 ms tick subtracts 50.</summary>
    public float msec;

    /// <summary>Cleared by the manager after the task ran.</summary>
    public Action? callback;

    public TimerTask(float milliseconds, Action action)
    {
        msec = milliseconds;
        callback += action;
    }
}
