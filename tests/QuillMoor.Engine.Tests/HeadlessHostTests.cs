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

        t.Host.Input.Click(100, 50);
        t.Host.Input.TapKey(Key.Escape);
        t.Host.Input.Type("好");
        t.Host.RunFrames(6);

        Assert.Equal(new[] { "pressed touching", "released", "escDown esc", "escUp", "好", "" }, seen);
        Assert.Equal(new System.Numerics.Vector2(100, 50), t.World.Input.PointerPosition);
        Assert.False(t.Host.Input.HasPending);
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
        t.Host.Dispose();

        Assert.Equal(3, t.Frame);
        Assert.Equal(1, quits);
        Assert.False(t.Host.Step());
    }

    [Fact]
    public void RunUntil_reports_a_condition_that_never_holds()
    {
        var e = Assert.Throws<TimeoutException>(() => t.Host.RunUntil(() => false, maxFrames: 5, what: "the impossible"));
        Assert.Contains("the impossible", e.Message, StringComparison.Ordinal);
        Assert.Equal(5, t.Frame);
    }

    sealed class QuitCounter(Action onQuit) : Component
    {
        protected internal override void OnApplicationQuit() => onQuit();
    }
}
