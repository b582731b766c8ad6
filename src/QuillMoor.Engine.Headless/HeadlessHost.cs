using QuillMoor.Engine.Hosting;

namespace QuillMoor.Engine.Headless;

/// <summary>
/// Runs the world without a window. Its clock is manual: every frame advances by <see cref="FrameSeconds"/>
/// (1/60 s unless a test sets another), not by the wall clock, so runs are fast and repeatable.
/// Draws go to a <see cref="RecordingRenderer"/> and sounds to a <see cref="RecordingAudioBackend"/> that tests can
/// inspect; the microphone hears what tests feed to <see cref="Capture"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(World world) : base(world)
    {
        world.InputSource = Input;
        world.Graphics.Renderer = Renderer;
        Audio = new RecordingAudioBackend(() => world.Time.RealTime);
        world.Audio.Backend = Audio;
        world.Audio.Microphone.Capture = Capture;
    }

    /// <summary>Records what every frame played.</summary>
    public RecordingAudioBackend Audio { get; }

    /// <summary>The microphone's samples, fed by tests.</summary>
    public ScriptedAudioCapture Capture { get; } = new();

    /// <summary>Records what every frame would have drawn.</summary>
    public RecordingRenderer Renderer { get; } = new();

    /// <summary>Real seconds each frame advances.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Input that tests inject; it reaches the world at the start of the next frame.</summary>
    public HeadlessInput Input { get; } = new();

    /// <summary>
    /// Keeps the frames to the wall clock: a frame does not start before the real time of the frames before it
    /// has passed, so an open-ended run (a server-like client left running) sleeps between frames instead of
    /// spinning a core. The world's clock stays manual either way. Off by default: tests and bounded runs want speed.
    /// </summary>
    public bool Paced { get; set; }

    readonly System.Diagnostics.Stopwatch pacing = new();
    double pacedSeconds;

    public override bool Step()
    {
        if (World.QuitRequested)
        {
            return false;
        }
        if (Paced)
        {
            WaitForFrameTime();
        }
        World.RunFrame(FrameSeconds);
        return !World.QuitRequested;
    }

    void WaitForFrameTime()
    {
        if (!pacing.IsRunning)
        {
            pacing.Start();
            return;
        }
        pacedSeconds += FrameSeconds;
        double ahead = pacedSeconds - pacing.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        else if (ahead < -1)
        {
            // More than a second behind (a long load, a stopped debugger): catch up from now, no burst of frames.
            pacedSeconds = pacing.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (fewer if the game quits).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Step(); i++)
        {
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, yielding between them so that work on other
    /// threads (loads, sockets, downloads) can finish; throws after <paramref name="limit"/> of real time
    /// (<see cref="Wait.DEFAULT_SECONDS"/> when none is given) or when the game quits first.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? limit = null) =>
        Wait.Until(condition, what, limit, () =>
        {
            if (!Step() && !condition())
            {
                throw new InvalidOperationException("the game quit while waiting for: " + what);
            }
        });
}
