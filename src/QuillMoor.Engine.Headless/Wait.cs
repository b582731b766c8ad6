using System.Diagnostics;

namespace QuillMoor.Engine.Headless;

/// <summary>
/// Waits bounded by real time, for tests and tools that wait on work done elsewhere (worker threads,
/// sockets, a window's events). Between two checks it runs the given step (one frame, say) and then yields:
/// a short spin at first, 1 ms sleeps once the wait grows long, so a waiting loop never keeps the thread it
/// waits for off the only core. A wait that runs out throws and names what it waited for: none gives up
/// silently, and none counts frames, whose duration depends on the machine.
/// </summary>
public static class Wait
{
    /// <summary>Limit of a wait that names none: long enough for one core shared with a busy machine.</summary>
    public const double DEFAULT_SECONDS = 30;

    /// <summary>
    /// Returns once <paramref name="condition"/> holds; runs <paramref name="step"/> and yields after every
    /// check that fails; throws <see cref="TimeoutException"/> after <paramref name="limit"/> of real time.
    /// </summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? limit = null, Action? step = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        TimeSpan bound = limit ?? TimeSpan.FromSeconds(DEFAULT_SECONDS);
        long start = Stopwatch.GetTimestamp();
        var spinner = new SpinWait();
        long steps = 0;
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start) > bound)
            {
                string stepped = step == null ? "" : $" ({steps} steps)";
                throw new TimeoutException($"still waiting after {bound.TotalSeconds:0.#} s{stepped} for: {what}");
            }
            if (step != null)
            {
                step();
                steps++;
            }
            spinner.SpinOnce();
        }
    }
}
