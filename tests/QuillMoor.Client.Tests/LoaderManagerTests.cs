/*
 * Checks when LoaderManager runs the actions handed to it, by recording the world's frame number
 * at each run. The constructor has already run two frames, so every expected number counts on from
 * 2. Frames last 0.1 s, which turns the delays in seconds into whole frames.
 */
using QuillMoor.Client.Core;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests;

public sealed class LoaderManagerTests : IDisposable
{
    readonly ClientWorld w = new(frameSeconds: 0.1f);
    readonly LoaderManager loader;
    readonly List<long> ranAt = new();

    public LoaderManagerTests()
    {
        loader = w.Root.AddComponent<LoaderManager>();
        w.Host.RunFrames(2);
    }

    public void Dispose() => w.Dispose();

    void Record() => ranAt.Add(w.Frame);

    /// <summary>
    /// A count of 2 asked for at frame 2 runs at frame 4. Zero and negative counts run before the
    /// call returns. The two extra frames afterwards show that the action does not run again.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    public void InvokeNextNFrame_waits_that_many_frames_and_runs_at_once_for_none(int count, int framesLater)
    {
        loader.InvokeNextNFrame(Record, count);
        if (framesLater == 0)
        {
            Assert.Equal(new[] { 2L }, ranAt); // inside the call
        }
        else
        {
            Assert.Empty(ranAt);
        }

        w.Host.RunFrames(framesLater + 2);

        Assert.Equal(new[] { 2L + framesLater }, ranAt);
    }

    [Fact]
    public void InvokeNextFrame_called_inside_a_frame_runs_in_the_next_one()
    {
        // Schedules from within frame 3, so a result of 3 would mean that the action ran in the
        // frame that asked for it.
        Probe p = w.World.CreateObject("caller").AddComponent<Probe>();
        p.onUpdate = () =>
        {
            if (w.Frame == 3)
            {
                loader.InvokeNextFrame(Record);
            }
        };
        w.Host.RunFrames(3);
        Assert.Equal(new[] { 4L }, ranAt);
    }

    [Fact]
    public void InvokeDelay_counts_scaled_game_time_and_stops_while_the_time_scale_is_0()
    {
        // Frames 3 and 4 use up 0.2 s, frames 5 to 24 pass with the clock stopped, and the
        // remaining 0.3 s ends at frame 27.
        loader.InvokeDelay(Record, 0.5f);
        w.Host.RunFrames(2);
        w.World.Time.TimeScale = 0;
        w.Host.RunFrames(20);
        Assert.Empty(ranAt);

        w.World.Time.TimeScale = 1;
        w.Host.RunFrames(5);
        // 0.2 s before the pause, 0.3 s after it.
        Assert.Equal(new[] { 27L }, ranAt);
    }

    [Fact]
    public void Pending_actions_end_with_the_component()
    {
        // Left alone, these would run at frames 5 and 4, both within the five frames that follow
        // the Destroy.
        loader.InvokeNextNFrame(Record, 3);
        loader.InvokeDelay(Record, 0.2f);
        w.World.Destroy(loader);
        w.Host.RunFrames(5);
        Assert.Empty(ranAt);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_next_ones_still_run()
    {
        using var capture = new LogCapture();
        // The throwing action is queued first, so Record only runs if the exception is caught for
        // that action alone.
        loader.InvokeNextFrame(() => throw new InvalidOperationException("oops"));
        loader.InvokeNextFrame(Record);
        w.Host.Step();
        Assert.Equal(new[] { 3L }, ranAt);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("oops", StringComparison.Ordinal));
    }

    sealed class Probe : Component
    {
        public Action? onUpdate;

        protected override void Update() => onUpdate?.Invoke();
    }
}
