using System.Diagnostics;
using System.Globalization;
using QuillMoor.Client.Core;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>
/// How far one run came: the last start-up step, the frame and time at which the scripts started and at
/// which the first screen was up, and why the run ended; <see cref="Summary"/> says it in one line.
/// </summary>
public sealed class RunProgress
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly World world;

    public RunProgress(World world) => this.world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The last step of the start chain that began, or null before the first.</summary>
    public string? Step { get; private set; }

    /// <summary>Set when the start-up stopped (the context's "Stopped" step): its error text.</summary>
    public string? StartupError { get; private set; }

    public (long Frame, TimeSpan Time)? GameStarted { get; private set; }

    public (long Frame, TimeSpan Time)? FirstScreen { get; private set; }

    /// <summary>Why the run ended, in a few words ("the window was closed", "SIGTERM", …).</summary>
    public string? EndReason { get; set; }

    public TimeSpan Elapsed => clock.Elapsed;

    public bool StartupStopped => StartupError != null;

    public bool Reached(RunGoal goal) => goal switch
    {
        RunGoal.GameStart => GameStarted != null,
        _ => FirstScreen != null,
    };

    public void OnStep(string step)
    {
        Step = step;
        if (step == GameContext.STEP_STOPPED)
        {
            StartupError = GameContext.GetInstance().StartupError ?? "no reason given";
        }
    }

    public void OnGameStarted() => GameStarted ??= (world.Time.FrameCount, clock.Elapsed);

    /// <summary>Checked after every frame: the first screen is up once the scripts run and the loading page is gone.</summary>
    public void AfterFrame()
    {
        if (GameStarted != null && FirstScreen == null && GameContext.GetInstance().loadingPage is not { IsShown: true })
        {
            FirstScreen = (world.Time.FrameCount, clock.Elapsed);
        }
    }

    /// <summary>One line: frames and time, what the run reached and why it ended.</summary>
    public string Summary()
    {
        string reached = FirstScreen is var (f, t) ? $"the first screen was up at frame {f} ({Seconds(t)})"
            : GameStarted is var (g, gt) ? $"the scripts started at frame {g} ({Seconds(gt)}) but the loading page stayed"
            : StartupError != null ? $"the start-up stopped at step {Step}: {StartupError}"
            : Step != null ? $"the start-up was at step {Step}"
            : "the start-up had not begun";
        return $"quillmoor: {world.Time.FrameCount} frames in {Seconds(clock.Elapsed)}; {reached}; ended: {EndReason ?? "the host stopped"}";
    }

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
