using System.Diagnostics;
using QuillMoor.Engine.Hosting;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Raylib.Gl;

namespace QuillMoor.Engine.Raylib;

/// <summary>
/// Runs the world in a desktop window drawn through raylib: 1280x720, landscape, resizable. Frames follow
/// the wall clock; the world's Screen settings give the target frame rate (0 or less: no cap) and vertical
/// sync, and its size follows the window.
/// </summary>
/// <remarks>
/// raylib keeps one window per process in global state: a second host while one is open is refused.
/// Every call must come from the thread that created the host (the GL context lives there).
/// </remarks>
public sealed class RaylibHost : GameHost
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    /// <summary>Smallest window the user can drag it to; landscape, like the game's layouts.</summary>
    public const int MINIMUM_WIDTH = 480;
    public const int MINIMUM_HEIGHT = 270;

    /// <summary>How often the window's events are polled while a frame is waited out.</summary>
    public const double INPUT_POLL_SECONDS = 0.004;

    static int windowsOpen;

    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrameStart;
    bool appliedVSync;
    bool closed;
    bool closeRequested;

    public RaylibHost(World world, string title = "QuillMoor", int width = DEFAULT_WIDTH, int height = DEFAULT_HEIGHT) : base(world)
    {
        if (Interlocked.CompareExchange(ref windowsOpen, 1, 0) != 0)
        {
            throw new InvalidOperationException("a Raylib window is already open in this process; raylib allows one at a time");
        }
        if (width <= 0 || height <= 0)
        {
            windowsOpen = 0;
            throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        }
        appliedVSync = world.Screen.VSync;
        if (!RlWindow.Open(width, height, title, resizable: true, vsync: appliedVSync))
        {
            windowsOpen = 0;
            string display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"DISPLAY={d}" : "DISPLAY is not set";
            throw new InvalidOperationException($"could not open a {width}x{height} window ({display}); run under xvfb-run or use the headless host");
        }
        RlWindow.SetMinimumSize(Math.Min(MINIMUM_WIDTH, width), Math.Min(MINIMUM_HEIGHT, height));
        try
        {
            Renderer = new RaylibRenderer();
            Audio = new Audio.RaylibAudioBackend(() => World.Time.RealTime);
        }
        catch
        {
            Renderer?.Dispose();
            RlWindow.Close();
            windowsOpen = 0;
            throw;
        }
        Input = new RaylibInput(() => World.Screen.Height);
        world.Graphics.Renderer = Renderer;
        world.InputSource = Input;
        world.Audio.Backend = Audio;
        world.Audio.Microphone.Capture = Raylib.Audio.AlsaCapture.ForThisMachine();
        SyncScreen();
        lastFrameStart = clock.Elapsed.TotalSeconds;
    }

    public RaylibRenderer Renderer { get; }

    public RaylibInput Input { get; }

    /// <summary>The sound device (silent, and said so once, on a machine without one).</summary>
    public Audio.RaylibAudioBackend Audio { get; }

    /// <summary>When set, a PNG of the last frame is saved there as the host closes.</summary>
    public string? ScreenshotOnExit { get; set; }

    public override bool Step()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (World.QuitRequested)
        {
            return false;
        }
        PollWindow();
        if (closeRequested)
        {
            Stopped = true;
            return false;
        }
        SyncScreen();
        double start = clock.Elapsed.TotalSeconds;
        float delta = (float)(start - lastFrameStart);
        lastFrameStart = start;
        World.RunFrame(delta);
        RlWindow.Swap();
        Pace(start);
        return !World.QuitRequested;
    }

    /// <summary>
    /// Draws the world as it stands (what the last frame showed, since nothing ran in between) and saves it
    /// as a PNG. The image is not shown on screen; the next frame draws as usual.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        World.Graphics.RenderFrame();
        byte[] png = Renderer.EncodeScreenPng();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, png);
        Log.Info($"screenshot saved to {full}");
    }

    public override void Dispose()
    {
        if (closed)
        {
            return;
        }
        try
        {
            base.Dispose();
            if (ScreenshotOnExit is { Length: > 0 } path)
            {
                try
                {
                    SaveScreenshot(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
                {
                    Log.Error($"screenshot to \"{path}\" failed: ", e);
                }
            }
        }
        finally
        {
            closed = true;
            if (ReferenceEquals(World.Graphics.Renderer, Renderer))
            {
                World.Graphics.Renderer = new Rendering.NullRenderer();
            }
            if (ReferenceEquals(World.InputSource, Input))
            {
                World.InputSource = null;
            }
            if (ReferenceEquals(World.Audio.Backend, Audio))
            {
                World.Audio.Backend = null!;
            }
            Audio.Dispose();
            Renderer.Dispose();
            RlWindow.Close();
            windowsOpen = 0;
        }
    }

    void SyncScreen()
    {
        World.Screen.Width = Math.Max(1, RlWindow.RenderWidth);
        World.Screen.Height = Math.Max(1, RlWindow.RenderHeight);
        World.Screen.Dpi = 96 * RlWindow.DpiScale.X;
        if (World.Screen.VSync != appliedVSync)
        {
            appliedVSync = World.Screen.VSync;
            RlWindow.SetVSync(appliedVSync);
        }
    }

    /// <summary>
    /// Waits out the rest of the frame when a frame rate is set, polling the window's events every
    /// <see cref="INPUT_POLL_SECONDS"/> meanwhile, so that input shorter than a frame is still seen.
    /// </summary>
    void Pace(double frameStart)
    {
        int fps = World.Screen.TargetFrameRate;
        if (fps <= 0)
        {
            return;
        }
        double end = frameStart + 1.0 / fps;
        for (double remaining = end - clock.Elapsed.TotalSeconds; remaining > 0 && !closeRequested; remaining = end - clock.Elapsed.TotalSeconds)
        {
            RlWindow.Wait(Math.Min(remaining, INPUT_POLL_SECONDS));
            PollWindow();
        }
    }

    /// <summary>
    /// Polls the window's events and queues the input they changed. raylib reports a close request only
    /// until its next poll, so it is kept here: a close during the wait for a frame is not lost.
    /// </summary>
    void PollWindow()
    {
        RlWindow.PollEvents();
        Input.Sample();
        closeRequested |= RlWindow.ShouldClose;
    }
}
