using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>
/// Runs timer tasks on a fixed 50 ms tick. Tasks may be added and removed from any thread; their
/// callbacks always run on the main thread, inside <see cref="OnTick"/>.
/// </summary>
[LuaExport("TimerManager")]
public sealed class TimerManager
{
    public const float TICK_MSEC = 50f;

    static TimerManager? instance;
    static readonly object instanceLock = new();

    /// <summary>Tasks in the order they were added; guarded by <see cref="lockObj"/>.</summary>
    public readonly List<TimerTask> taskList = new();

    /// <summary>Tasks due in the current tick.</summary>
    public readonly List<TimerTask> delList = new();

    public readonly object lockObj = new();

    [LuaExport]
    public static TimerManager GetInstance()
    {
        lock (instanceLock)
        {
            return instance ??= new TimerManager();
        }
    }

    /// <summary>
    /// Drops the process-wide instance (between tests) and its tasks: a manager timer that still holds the old
    /// instance ticks an empty list instead of running callbacks of a finished run.
    /// </summary>
    public static void ResetInstance()
    {
        TimerManager? old;
        lock (instanceLock)
        {
            old = instance;
            instance = null;
        }
        if (old != null)
        {
            lock (old.lockObj)
            {
                old.taskList.Clear();
            }
        }
    }

    /// <summary>Appends the task; a task added twice counts down twice as fast.</summary>
    [LuaExport]
    public void AddTimerTask(TimerTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (lockObj)
        {
            taskList.Add(task);
        }
    }

    [LuaExport]
    public void RemoveTask(TimerTask? task)
    {
        if (task == null)
        {
            return;
        }
        lock (lockObj)
        {
            taskList.Remove(task);
        }
    }

    [LuaExport]
    public int Count
    {
        get
        {
            lock (lockObj)
            {
                return taskList.Count;
            }
        }
    }

    /// <summary>The 50 ms step: count every task down, then run the due ones in the order they were added.</summary>
    public void OnTick()
    {
        // The count is read once, without the lock: tasks added by callbacks of this tick wait for the next.
        int n = taskList.Count;
        for (int i = 0; i < n; i++)
        {
            TimerTask task;
            lock (lockObj)
            {
                if (i >= taskList.Count)
                {
                    // Another thread removed tasks since the count was read.
                    break;
                }
                task = taskList[i];
            }
            task.msec -= TICK_MSEC;
            if (task.msec <= 0)
            {
                delList.Add(task);
            }
        }
        foreach (TimerTask task in delList)
        {
            try
            {
                task.callback?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("TimerManager调整失败:" + e.Message + " :" + e.StackTrace);
            }
            task.callback = null;
            lock (lockObj)
            {
                taskList.Remove(task);
            }
        }
        delList.Clear();
    }
}
