/*
 * Drives a TimerManager by calling OnTick by hand, so the tests count ticks instead of waiting for
 * real time. Callbacks write their names to a shared list, which is compared, along with Count,
 * after chosen ticks. The expected numbers rest on one tick using up 50 ms. The threaded test
 * counts runs instead of names, and the last test covers the shared instance.
 */
using QuillMoor.Client.Core;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests;

public sealed class TimerManagerTests
{
    /// <summary>
    /// xUnit creates a new object of this class for each test case, so the manager and the list
    /// start out empty every time.
    /// </summary>
    readonly TimerManager timers = new();
    readonly List<string> ran = new();

    TimerTask Add(float msec, string name)
    {
        var task = new TimerTask(msec, () => ran.Add(name));
        timers.AddTimerTask(task);
        return task;
    }

    /// <summary>Ticks until the first callback runs; the number of that tick.</summary>
    int TicksUntilRun()
    {
        // The limit turns a task that never runs into a result of -1 instead of an endless loop.
        // The list must be empty on entry, or the first tick is returned whatever runs.
        for (int tick = 1; tick <= 100; tick++)
        {
            timers.OnTick();
            if (ran.Count > 0)
            {
                return tick;
            }
        }
        return -1;
    }

    /// <summary>
    /// The expected tick is the delay divided by 50, rounded up, and at least 1: 50.1 ms leaves 0.1
    /// after the first tick and so needs a second, while 101 ms needs a third. Zero and negative
    /// delays still wait for the first tick.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-30f, 1)]
    [InlineData(49.9f, 1)]
    [InlineData(50f, 1)]
    [InlineData(50.1f, 2)]
    [InlineData(100f, 2)]
    [InlineData(101f, 3)]
    [InlineData(1000f, 20)]
    public void A_task_runs_on_the_tick_that_uses_up_its_milliseconds(float msec, int tick)
    {
        TimerTask task = Add(msec, "t");
        Assert.Empty(ran); // never at once, not even for 0 ms

        Assert.Equal(tick, TicksUntilRun());
        Assert.Equal(new[] { "t" }, ran);
        // The callback is cleared once it has run, so a finished task no longer holds on to what
        // it captured.
        Assert.Null(task.callback);
        Assert.Equal(0, timers.Count);
        timers.OnTick();
        Assert.Single(ran);
    }

    [Fact]
    public void Tasks_due_in_one_tick_run_in_the_order_they_were_added()
    {
        // After the first tick a has 50 ms left, b 10, c 1 and later 100. The second tick uses up
        // the first three, which run in the order added, not by time left.
        Add(100, "a");
        Add(60, "b");
        Add(150, "later");
        Add(51, "c");
        Add(40, "first tick");

        timers.OnTick();
        Assert.Equal(new[] { "first tick" }, ran);
        timers.OnTick();
        Assert.Equal(new[] { "first tick", "a", "b", "c" }, ran);
        Assert.Equal(1, timers.Count);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_removed_and_the_others_still_run()
    {
        using var capture = new LogCapture();
        Add(0, "before");
        // The throwing task sits between two good ones, to show that the tick carries on past it.
        var bad = new TimerTask(0, () => throw new InvalidOperationException("坏了"));
        timers.AddTimerTask(bad);
        Add(0, "after");

        timers.OnTick();

        Assert.Equal(new[] { "before", "after" }, ran);
        Assert.Equal(0, timers.Count);
        Assert.Null(bad.callback);
        (LogLevel level, string text) = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.ERROR, level);
        Assert.StartsWith("[ERROR]TimerManager调整失败:坏了 :", text, StringComparison.Ordinal);
        Assert.Contains(nameof(TimerManagerTests), text, StringComparison.Ordinal); // the stack trace
        Assert.EndsWith("[/ERROR]", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_task_added_twice_counts_down_twice_as_fast_and_runs_once()
    {
        // Both entries share one task and its remaining time, so each tick takes 100 ms off: 200,
        // 100, 0.
        var task = new TimerTask(200, () => ran.Add("twice"));
        timers.AddTimerTask(task);
        timers.AddTimerTask(task);
        Assert.Equal(2, timers.Count);

        Assert.Equal(2, TicksUntilRun());
        Assert.Equal(new[] { "twice" }, ran);
        // Each run removes one entry; the emptied duplicate goes on the next tick without running.
        timers.OnTick();
        Assert.Equal(new[] { "twice" }, ran);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Tasks_added_by_a_callback_wait_for_the_next_tick()
    {
        timers.AddTimerTask(new TimerTask(0, () =>
        {
            ran.Add("outer");
            // This adds to the manager while OnTick is still running. Even with a delay of 0 the
            // new task stays out of the current tick, which leaves a count of 1.
            Add(0, "inner");
        }));

        timers.OnTick();
        Assert.Equal(new[] { "outer" }, ran);
        Assert.Equal(1, timers.Count);
        timers.OnTick();
        Assert.Equal(new[] { "outer", "inner" }, ran);
    }

    [Fact]
    public void A_removed_task_never_runs_and_removing_null_is_ignored()
    {
        TimerTask gone = Add(50, "gone");
        Add(50, "kept");
        timers.RemoveTask(gone);
        timers.RemoveTask(null);
        timers.OnTick();
        Assert.Equal(new[] { "kept" }, ran);
        // Null is refused when adding, unlike when removing.
        Assert.Throws<ArgumentNullException>(() => timers.AddTimerTask(null!));
    }

    [Fact]
    public void Tasks_added_from_other_threads_run_once_each_on_the_ticking_thread()
    {
        const int threads = 8;
        const int perThread = 250;
        int mainThread = Environment.CurrentManagedThreadId;
        int runs = 0;
        int wrongThread = 0;
        // The gate holds the threads back until all are started, so that their adds overlap.
        using var go = new ManualResetEventSlim();
        Thread[] adders = Enumerable.Range(0, threads).Select(n => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                // The delays cycle through 0, 50 and 100 ms, so tasks fall due on different ticks.
                var task = new TimerTask(i % 3 * 50, () =>
                {
                    // A plain increment is enough only while callbacks stay on the ticking thread,
                    // which the check below verifies.
                    runs++;
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        wrongThread++;
                    }
                });
                timers.AddTimerTask(task);
                if (i % 10 == 0)
                {
                    timers.RemoveTask(new TimerTask(0, () => { })); // not in the list: no effect
                }
            }
        })).ToArray();
        foreach (Thread t in adders)
        {
            t.Start();
        }
        go.Set();
        // Ticking during the adds makes the list change while it is being worked through.
        while (adders.Any(t => t.IsAlive))
        {
            timers.OnTick();
        }
        // The longest delay is 100 ms, or two ticks, so five ticks finish whatever was added last.
        for (int i = 0; i < 5; i++)
        {
            timers.OnTick();
        }

        Assert.Equal(threads * perThread, runs);
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void GetInstance_makes_one_manager_until_it_is_reset()
    {
        // The instance is process-wide, so one left by other code is dropped first.
        TimerManager.ResetInstance();
        TimerManager first = TimerManager.GetInstance();
        Assert.Same(first, TimerManager.GetInstance());
        TimerManager.ResetInstance();
        Assert.NotSame(first, TimerManager.GetInstance());
    }
}
