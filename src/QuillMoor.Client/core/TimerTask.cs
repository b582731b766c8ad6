using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>A callback that the timer manager runs once its milliseconds have run out.</summary>
[LuaExport("TimerTask")]
public sealed class TimerTask
{
    /// <summary>Milliseconds left; each 50 ms tick subtracts 50.</summary>
    [LuaExport]
    public float msec;

    /// <summary>Cleared by the manager after the task ran.</summary>
    public Action? callback;

    public TimerTask(float milliseconds, Action action)
    {
        msec = milliseconds;
        callback += action;
    }

    /// <summary>A task for the scripts: <paramref name="function"/> runs once when the task is due and is then released.</summary>
    [LuaExport]
    public static TimerTask New(float milliseconds, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return new TimerTask(milliseconds, () => GameContext.CallAndRelease(function));
    }
}
