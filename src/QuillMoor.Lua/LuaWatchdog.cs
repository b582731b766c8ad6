using System.Diagnostics;

namespace QuillMoor.Lua;

/// <summary>
/// One background thread for the process that checks, every <see cref="PERIOD_MSEC"/> ms, the states with a
/// call budget (see <see cref="LuaState.Limits"/>); it runs while at least one such state is open.
/// </summary>
internal static class LuaWatchdog
{
    public const int PERIOD_MSEC = 10;

    static readonly object gate = new();
    static readonly List<LuaState> states = new();
    static Thread? thread;

    public static void Watch(LuaState state)
    {
        lock (gate)
        {
            states.Add(state);
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Lua call budget" };
                thread.Start();
            }
        }
    }

    /// <summary>Called with the state closing; once this returns the watchdog no longer touches it.</summary>
    public static void Unwatch(LuaState state)
    {
        lock (gate)
        {
            states.Remove(state);
        }
    }

    static void Run()
    {
        while (true)
        {
            Thread.Sleep(PERIOD_MSEC);
            lock (gate)
            {
                if (states.Count == 0)
                {
                    thread = null;
                    return;
                }
                // Checked under the gate, so a state that is being closed waits in Unwatch until this pass is over.
                long now = Stopwatch.GetTimestamp();
                foreach (LuaState s in states)
                {
                    s.CheckBudget(now);
                }
            }
        }
    }
}
