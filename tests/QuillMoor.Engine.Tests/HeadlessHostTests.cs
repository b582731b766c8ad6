/*
 * Checks the host that runs a world without a window: feeding queued input to frames, pacing,
 * quitting, and the ways of running until a condition holds. Tests put a probe or a QuitCounter in
 * the world, let the host run frames, then compare the frame count, the input seen or the number
 * of quit events. A quit asked for in Update lets that frame finish, and no frame runs after it.
 */
using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.Tests;

public sealed class HeadlessHostTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Injected_input_lands_one_change_per_frame()
    {
        var seen = new List<string>();
        Probe p = t.World.CreateObject("reader").AddComponent<Probe>();
        p.onUpdate = _ =>
        {
            InputState i = t.World.Input;
            string state = $"{(i.PointerPressed ? "pressed " : "")}{(i.PointerReleased ? "released " : "")}{(i.IsTouching ? "touching " : "")}"
                + $"{(i.GetKeyDown(Key.Escape) ? "escDown " : "")}{(i.GetKey(Key.Escape) ? "esc " : "")}{(i.GetKeyUp(Key.Escape) ? "escUp " : "")}{i.TypedText}";
            seen.Add(state.Trim());
        };

        // All of it is queued before the first frame. The click and the key tap take two frames
        // each, down and up, and the text one, so the sixth frame sees nothing.
        t.Host.Input.Click(100, 50);
        t.Host.Input.TapKey(Key.Escape);
        t.Host.Input.Type("好");
        t.Host.RunFrames(6);

        Assert.Equal(new[] { "pressed touching", "released", "escDown esc", "escUp", "好", "" }, seen);
        // The pointer stays where the click left it, even after the release.
        Assert.Equal(new System.Numerics.Vector2(100, 50), t.World.Input.PointerPosition);
        Assert.False(t.Host.Input.HasPending);
    }

    [Fact]
    public void A_paced_host_keeps_its_frames_to_the_wall_clock()
    {
        using var paced = new TestWorld(frameSeconds: 0.05f);
        paced.Host.Paced = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        paced.Host.RunFrames(11);

        // The first frame starts at once; each of the ten after it waits for its 50 ms.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(480), $"11 paced frames took {clock.ElapsedMilliseconds} ms");
        Assert.Equal(11, paced.Frame);
    }

    [Fact]
    public void A_quit_ends_the_run_and_the_quit_event_comes_once()
    {
        int quits = 0;
        var quitter = new QuitCounter(() => quits++);
        t.World.CreateObject("q").AddComponent(quitter);
        Probe p = t.World.CreateObject("p").AddComponent<Probe>();
        p.onUpdate = _ =>
        {
            if (t.Frame == 3)
            {
                t.World.Quit();
            }
        };

        t.Host.Run(maxFrames: 100);
        // Run has already raised the quit event, so disposing the host must not raise it again.
        t.Host.Dispose();

        Assert.Equal(3, t.Frame);
        Assert.Equal(1, quits);
        Assert.False(t.Host.Step());
    }

    [Fact]
    public void RunUntil_gives_up_after_its_time_and_names_what_it_waited_for()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<TimeoutException>(() => t.Host.RunUntil(() => false, "the impossible", TimeSpan.FromSeconds(0.2)));
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.2), $"gave up after {clock.Elapsed}");
        Assert.Contains("for: the impossible", e.Message, StringComparison.Ordinal);
        Assert.True(t.Frame > 0, "no frame ran while waiting");
    }

    [Fact]
    public void RunUntil_stops_at_a_quit_unless_the_condition_came_true_in_that_frame()
    {
        Probe p = t.World.CreateObject("p").AddComponent<Probe>();
        p.onUpdate = _ =>
        {
            if (t.Frame == 3)
            {
                t.World.Quit();
            }
        };
        // The condition and the quit come true in the same frame. The condition wins, so this
        // returns normally.
        t.Host.RunUntil(() => t.Frame == 3, "the third frame");

        // The world has already quit, so this fails without running a frame, and the count below
        // stays at 3.
        var e = Assert.Throws<InvalidOperationException>(() => t.Host.RunUntil(() => false, "a frame after the quit"));
        Assert.Contains("quit while waiting for: a frame after the quit", e.Message, StringComparison.Ordinal);
        Assert.Equal(3, t.Frame);
    }

    /// <summary>
    /// Reached at frame 4, with 10 more to follow, ends at 14. In the last case frame 20 comes
    /// before 50, so the run gives up there and the 10 extra frames are not run.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 100, true, 4)]
    [InlineData(4, 10, 100, true, 14)]
    [InlineData(50, 10, 20, false, 20)]
    public void RunUntilReached_runs_to_the_condition_then_the_frames_after_it(int reachedAt, int after, int giveUpAt, bool reached, int frames)
    {
        int quits = 0;
        t.World.CreateObject("q").AddComponent(new QuitCounter(() => quits++));

        bool result = t.Host.RunUntilReached(() => t.Frame >= reachedAt, after, () => t.Frame >= giveUpAt);

        // The single quit shows that RunUntilReached ends the world itself, whether or not the
        // condition was reached.
        Assert.Equal((reached, frames, 1), (result, t.Frame, quits));
    }

    sealed class QuitCounter(Action onQuit) : Component
    {
        protected internal override void OnApplicationQuit() => onQuit();
    }
}
