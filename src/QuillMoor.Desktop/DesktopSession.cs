using System.Diagnostics;
using QuillMoor.Client.Core;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Hosting;
using QuillMoor.Engine.IO;

namespace QuillMoor.Desktop;

/// <summary>
/// One run of the desktop client, put together from the command line: the content, the settings, the
/// embedded update server (unless the settings name real servers or the run is an editor run), the world
/// with the game's boot scene, and the host that drives it.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    public const string PLATFORM = "pc";

    readonly DesktopOptions options;
    int exitCode;

    DesktopSession(DesktopOptions options, ContentLocation content, ClientSettings settings, AppPaths paths, DevServerHost? server)
    {
        this.options = options;
        Content = content;
        Settings = settings;
        Paths = paths;
        Server = server;
        World = new World(paths);
    }

    public ContentLocation Content { get; }

    public ClientSettings Settings { get; }

    public AppPaths Paths { get; }

    /// <summary>The embedded update server, or null when the settings point at real servers (or in editor runs).</summary>
    public DevServerHost? Server { get; }

    public World World { get; }

    public GameHost? Host { get; private set; }

    /// <summary>
    /// Reads the settings, finds the content, clears the cache when asked and starts the embedded update
    /// server; throws <see cref="FormatException"/>, <see cref="IOException"/> or
    /// <see cref="DirectoryNotFoundException"/> with a message for the user.
    /// </summary>
    public static DesktopSession Create(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ClientSettings settings = options.SettingsFile == null ? new ClientSettings() : ClientSettings.Load(options.SettingsFile);
        ContentLocation content = ContentLocation.Find(options);
        string dataDir = Path.GetFullPath(options.DataDir ?? AppPaths.DefaultPersistentDataPath());
        Directory.CreateDirectory(dataDir);
        if (options.ClearCache)
        {
            ClearCache(dataDir);
        }
        string? working = null;
        if (options.Editor)
        {
            if (content.Sources == null)
            {
                throw new DirectoryNotFoundException("--editor needs the game's sources: run from the repository or name them with --source");
            }
            working = EditorLayout.Prepare(dataDir, content.Sources, content.Streaming, PLATFORM);
        }
        var paths = new AppPaths(dataDir, content.Streaming, working, PLATFORM);
        DevServerHost? server = null;
        if (!options.Editor && settings.cdnPathOverride == null)
        {
            server = StartServer(content.ServerTree);
            settings.cdnPathOverride = server.Url;
        }
        return new DesktopSession(options, content, settings, paths, server);
    }

    /// <summary>The dev server over <paramref name="tree"/> on a free loopback port.</summary>
    public static DevServerHost StartServer(string tree)
    {
        if (!Directory.Exists(tree))
        {
            throw new DirectoryNotFoundException($"the update server's tree {tree} does not exist: build the content, name it with --server-tree, or point --settings at real servers");
        }
        // Kestrel starts on its own threads; the main thread only waits here, before the first frame.
        DevServerHost server = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = tree, Platform = PLATFORM }).GetAwaiter().GetResult();
        Log.Info($"update server on {server.Url} serving {tree}");
        return server;
    }

    /// <summary>Deletes the local resource cache and the downloads in progress, as on a fresh install.</summary>
    public static void ClearCache(string dataDir)
    {
        foreach (string folder in new[] { GameContext.LOCAL_RES_FOLDER, GameContext.TMP_FOLDER })
        {
            string path = Path.Combine(dataDir, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }

    /// <summary>Opens the host, builds the boot scene (which starts the game) and runs frames; answers the exit code.</summary>
    public int Run()
    {
        Host = DesktopHost.Create(options, World);
        GameContext ctx = GameContext.GetInstance();
        ctx.settings = Settings;
        ctx.editor = options.Editor;
        GameStart.Started += OnGameStarted;
        ctx.StepReached += OnStep;
        ClientBoot.RegisterGame(World);
        World.LoadSceneNow(ClientBoot.BOOT_SCENE);
        Host.Run(options.Frames ?? long.MaxValue);
        return exitCode;
    }

    void OnGameStarted(GameStart game)
    {
        TimeSpan sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info($"GameLuaStart started {sinceStart.TotalMilliseconds:0} ms after the process started");
        if (options.ExitOnGameStart)
        {
            World.Quit();
        }
    }

    void OnStep(string step)
    {
        if (step == "Stopped" && options.ExitOnGameStart)
        {
            Log.Error("quillmoor: the start-up stopped: " + GameContext.GetInstance().StartupError);
            exitCode = 1;
            World.Quit();
        }
    }

    public void Dispose()
    {
        GameStart.Started -= OnGameStarted;
        Host?.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
