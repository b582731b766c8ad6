using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Desktop;
using QuillMoor.DevServer;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The one window of the test run (raylib allows one per process), showing the desktop client's first
/// screen. Tests add their objects on <see cref="TEST_LAYER"/>, which the boot camera does not draw, and
/// remove them again.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int TEST_LAYER = 20;
    public const int TEST_MASK = 1 << TEST_LAYER;

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "qm-window-tests", Guid.NewGuid().ToString("N"));

    public WindowFixture()
    {
        Log.ToConsole = false;
        Thread = new WindowThread();
        World = new World(new AppPaths(dataDir, Path.Combine(dataDir, "streaming")));
        Timers = TimerManager.GetInstance();
        ClientBoot.Register(World, Timers);
        World.LoadSceneNow(ClientBoot.BOOT_SCENE);
        World.Graphics.MainCamera!.CullingMask &= ~TEST_MASK;
        Host = Thread.Invoke(() => new RaylibHost(World));
    }

    public WindowThread Thread { get; }

    public World World { get; }

    public TimerManager Timers { get; }

    public RaylibHost Host { get; }

    public RaylibRenderer Renderer => Host.Renderer;

    public string DataDir => dataDir;

    /// <summary>
    /// Installs the built demo as the window world's streamed assets and serves its update tree from a copy
    /// in <paramref name="serverFolder"/> under the data folder; the caller disposes the server.
    /// </summary>
    public DevServerHost ServeBuiltDemo(string serverFolder)
    {
        string content = Repository.BuiltContent;
        string tree = Path.Combine(DataDir, serverFolder);
        Repository.CopyTree(Path.Combine(content, ContentLocation.STREAMING_FOLDER), World.Paths.StreamingAssetsPath);
        Repository.CopyTree(Path.Combine(content, ContentLocation.SERVER_FOLDER), tree);
        return DesktopSession.StartServer(tree);
    }

    const string GAME_BOOT = "GameBoot";

    /// <summary>
    /// Starts the demo game in the window against the update server at <paramref name="cdnUrl"/> as a fresh
    /// install: no local cache (another test's would hold a complete subpackage), fresh client singletons and
    /// the game's boot scene in place of the first screen. <see cref="RestoreFirstScreen"/> undoes it.
    /// </summary>
    public GameContext BootDemoGame(string cdnUrl)
    {
        string cache = Path.Combine(World.Paths.PersistentDataPath, GameContext.LOCAL_RES_FOLDER);
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
        GameContext.ResetInstance();
        LuaSvrManager.ResetInstance();
        GameContext ctx = GameContext.GetInstance();
        ctx.settings.cdnPathOverride = cdnUrl;
        if (!World.HasScene(GAME_BOOT))
        {
            ClientBoot.RegisterGame(World, GAME_BOOT);
        }
        OnWindow(() =>
        {
            // The first screen's root would be a second "MainCamera"; the game's boot scene makes its own.
            World.Destroy(World.Find(ClientBoot.ROOT_NAME));
            World.LoadScene(GAME_BOOT);
        });
        return ctx;
    }

    /// <summary>Back to the window as the fixture made it: no game objects, the first screen's boot scene, the test layer hidden.</summary>
    public void RestoreFirstScreen() => OnWindow(() =>
    {
        foreach (SceneObject kept in World.KeptScene.RootObjects.ToArray())
        {
            World.Destroy(kept);
        }
        World.LoadScene(ClientBoot.BOOT_SCENE);
        Host.Step();
        Host.Step();
        World.Graphics.MainCamera!.CullingMask &= ~TEST_MASK;
        GameContext.ResetInstance();
        LuaSvrManager.ResetInstance();
    });

    /// <summary>Runs frames on the window thread.</summary>
    public void Step(int frames = 1) => Thread.Invoke(() =>
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Host.Step(), "the window closed");
        }
    });

    /// <summary>Screenshots go to the test results (TestResults/screenshots); only those of failed checks stay.</summary>
    public static string ScreenshotFolder { get; } = Path.Combine(Repository.TestResultsOf(typeof(WindowFixture).Assembly), "screenshots");

    /// <summary>
    /// Saves the window's screen as <paramref name="name"/> in <see cref="ScreenshotFolder"/> and runs
    /// <paramref name="check"/> on it. A screenshot that passes is deleted; one that fails is kept, and the
    /// failure says where.
    /// </summary>
    public void CheckScreenshot(string name, Action<Pixels> check)
    {
        string path = Path.Combine(ScreenshotFolder, name);
        OnWindow(() => Host.SaveScreenshot(path));
        CheckSaved(path, shot =>
        {
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            check(shot);
        });
    }

    /// <summary>As <see cref="CheckScreenshot"/> for a render texture: saved as <paramref name="name"/>, checked, kept only when the check fails.</summary>
    public void CheckImage(string name, RenderTexture target, Action<Pixels> check)
    {
        string path = Path.Combine(ScreenshotFolder, name);
        OnWindow(() =>
        {
            byte[] bottomFirst = Renderer.ReadPixels(target);
            var topFirst = new byte[bottomFirst.Length];
            Texture2D.FlipRows(bottomFirst, topFirst, target.Width, target.Height);
            Directory.CreateDirectory(ScreenshotFolder);
            File.WriteAllBytes(path, Gl.RlImage.EncodePng(topFirst, target.Width, target.Height));
        });
        CheckSaved(path, check);
    }

    /// <summary>Set QUILLMOOR_KEEP_SCREENSHOTS=1 to keep the screenshots of passing checks too (to look at them).</summary>
    static readonly bool keepPassing = Environment.GetEnvironmentVariable("QUILLMOOR_KEEP_SCREENSHOTS") == "1";

    static void CheckSaved(string path, Action<Pixels> check)
    {
        try
        {
            // Decoded from the saved file, so the check sees what a reader of the file sees.
            Texture2D shot = Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
            check(new Pixels(shot.Pixels, shot.Width, shot.Height));
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\nthe screenshot is kept: " + path, e);
        }
        if (!keepPassing)
        {
            File.Delete(path);
        }
    }

    /// <summary>Runs frames on the window thread until the condition holds; fails after the limit, naming what it waited for.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = Wait.DEFAULT_SECONDS) =>
        Wait.Until(condition, what, TimeSpan.FromSeconds(seconds), () => Step());

    /// <summary>Resizes the window and runs frames until the screen has the new size.</summary>
    public void ResizeWindow(int width, int height)
    {
        OnWindow(() => RL.SetWindowSize(width, height));
        StepUntil(() => (World.Screen.Width, World.Screen.Height) == (width, height), $"the screen to follow the window to {width}x{height}");
    }

    public T OnWindow<T>(Func<T> call) => Thread.Invoke(call);

    public void OnWindow(Action call) => Thread.Invoke(call);

    /// <summary>A camera that draws only the test layer into <paramref name="target"/>, looking at the origin from z = -10.</summary>
    public Camera TargetCamera(string name, RenderTexture target, float orthographicSize, Color clear)
    {
        SceneObject obj = World.CreateObject(name);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        Camera camera = obj.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.OrthographicSize = orthographicSize;
        camera.CullingMask = TEST_MASK;
        camera.BackgroundColor = clear;
        return camera;
    }

    public SceneObject TestObject(string name)
    {
        SceneObject obj = World.CreateObject(name);
        obj.Layer = TEST_LAYER;
        return obj;
    }

    /// <summary>Destroys the objects (at the end of the next frame) and runs that frame.</summary>
    public void Remove(params SceneObject[] objects)
    {
        foreach (SceneObject o in objects)
        {
            World.Destroy(o);
        }
        Step();
    }

    public void Dispose()
    {
        Thread.Invoke(Host.Dispose);
        Thread.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string NAME = "window";
}
