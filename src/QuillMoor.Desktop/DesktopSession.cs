using System.Diagnostics;
using QuillMoor.Client.Core;
using QuillMoor.Client.Net;
using QuillMoor.Desktop.Native;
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
    DesktopSession(DesktopOptions options, ContentLocation content, ClientSettings settings, AppPaths paths, DevServerHost? server, GameServer? gameServer)
    {
        GameServer = gameServer;
        this.options = options;
        Content = content;
        Settings = settings;
        Paths = paths;
        Server = server;
        World = new World(paths);
        Progress = new RunProgress(World);
    }

    public ContentLocation Content { get; }

    public ClientSettings Settings { get; }

    public AppPaths Paths { get; }

    /// <summary>The embedded update server, or null when the settings point at real servers (or in editor runs).</summary>
    public DevServerHost? Server { get; }

    /// <summary>The embedded game server, or null when the settings name a game server or an update server.</summary>
    public GameServer? GameServer { get; }

    public World World { get; }

    public GameHost? Host { get; private set; }

    /// <summary>How far the run came; its summary is the run's last line.</summary>
    public RunProgress Progress { get; }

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
        string dataDir = DataFolder(options);
        Directory.CreateDirectory(dataDir);
        if (options.ClearCache)
        {
            ClearCache(dataDir);
        }
        if (!options.Editor)
        {
            PackageStamp.Check(dataDir, content.Streaming);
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
        // Settings that name either server point the client at real ones: it then starts neither.
        bool ownServers = settings.cdnPathOverride == null && settings.gameServer == null;
        DevServerHost? server = null;
        if (!options.Editor && ownServers)
        {
            server = StartServer(content.ServerTree);
            settings.cdnPathOverride = server.Url;
        }
        GameServer? gameServer = null;
        if (ownServers)
        {
            string protocol = options.Editor ? Path.Combine(content.Sources!, ProtocolDataFile.SOURCE_PATH) : ProtocolDataFile.BesideServerTree(content.ServerTree);
            gameServer = StartGameServer(protocol, settings.platform.devLoginToken);
            if (gameServer != null)
            {
                settings.gameServer = "127.0.0.1:" + gameServer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return new DesktopSession(options, content, settings, paths, server, gameServer);
    }

    /// <summary>The persistent data folder of a run: --data-dir, else the platform's default.</summary>
    public static string DataFolder(DesktopOptions options) => Path.GetFullPath((options ?? throw new ArgumentNullException(nameof(options))).DataDir ?? AppPaths.DefaultPersistentDataPath());

    /// <summary>The dev server over <paramref name="tree"/> on a free loopback port, logging into the client's log.</summary>
    public static DevServerHost StartServer(string tree)
    {
        string root;
        try
        {
            root = DevServerHost.FindTree(tree, PLATFORM);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new DirectoryNotFoundException($"{e.Message}; build the content, name the tree with --server-tree, or point --settings at real servers", e);
        }
        var options = new DevServerOptions
        {
            ContentRoot = root,
            Platform = PLATFORM,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
            LogSink = static (level, line) => Log.Write(level switch
            {
                Microsoft.Extensions.Logging.LogLevel.Trace or Microsoft.Extensions.Logging.LogLevel.Debug => LogLevel.DEBUG,
                Microsoft.Extensions.Logging.LogLevel.Information => LogLevel.INFO,
                Microsoft.Extensions.Logging.LogLevel.Warning => LogLevel.WARN,
                _ => LogLevel.ERROR,
            }, line),
        };
        // Kestrel starts on its own threads; the main thread only waits here, before the first frame.
        DevServerHost server = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        Log.Info($"update server on {server.Url} serving {root}");
        return server;
    }

    /// <summary>
    /// The development game server on a free loopback port, speaking the protocol data module at <paramref name="protocol"/>
    /// and accepting the login token that the development login answers with; null (and a line in the log) when the
    /// game has no protocol data module or its messages are not the ones the development server speaks: the game
    /// then plays without a game server, as a new game does.
    /// </summary>
    public static GameServer? StartGameServer(string protocol, string loginToken)
    {
        if (!File.Exists(protocol))
        {
            Log.Info($"no development game server: the game has no protocol data module ({protocol})");
            return null;
        }
        try
        {
            return GameServer.Start(new GameServerOptions { ProtocolFile = protocol, LoginToken = loginToken });
        }
        catch (InvalidDataException e)
        {
            Log.Warn("no development game server: " + e.Message + " (it speaks the demo's login, heartbeat, map, move and chat messages; --settings can name a real game server)");
            return null;
        }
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

    /// <summary>
    /// Opens the host, builds the boot scene (which starts the game) and runs frames until the window
    /// closes, the game quits, <paramref name="signals"/> asks to stop, or the command line's --frames or
    /// --until is done; answers the exit code.
    /// </summary>
    public int Run(StopSignals? signals = null)
    {
        Host = DesktopHost.Create(options, World);
        GameContext ctx = GameContext.GetInstance();
        ctx.settings = Settings;
        ctx.editor = options.Editor;
        // The desktop dims after idle too, so the sleep check can be seen; a settings file may turn it off.
        Settings.sleepCheck ??= true;
        var native = new DesktopNativeHost(World, Settings.platform) { AutoLoginAccount = options.Login };
        World.Native = native;
        ctx.voiceSdk = new DesktopVoiceSdk(World, native.Storage);
        GameStart.Started += OnGameStarted;
        ctx.StepReached += Progress.OnStep;
        if (signals != null)
        {
            signals.Received += signal =>
            {
                Progress.EndReason = StopSignals.Name(signal);
                World.Quit();
            };
        }
        ClientBoot.RegisterGame(World);
        World.LoadSceneNow(ClientBoot.BOOT_SCENE);

        RunGoal? goal = options.ExitOnGameStart ? RunGoal.GameStart : options.Until;
        long limit = options.Frames ?? long.MaxValue;
        int code = 0;
        if (goal is RunGoal g)
        {
            long after = options.ExitOnGameStart ? 0 : options.Frames ?? 0;
            bool reached = Host.RunUntilReached(() => Progress.Reached(g), after, () =>
            {
                Progress.AfterFrame();
                return Progress.StartupStopped || Progress.Elapsed > options.Timeout
                    || (options.ExitOnGameStart && World.Time.FrameCount >= limit);
            });
            if (reached)
            {
                Progress.EndReason ??= after == 0 ? $"the {Name(g)} was reached" : $"{after} frames after the {Name(g)}";
            }
            else if (Progress.EndReason == null && !World.QuitRequested && !Host.Stopped)
            {
                if (Progress.StartupStopped)
                {
                    Progress.EndReason = "the start-up stopped";
                    code = 1;
                }
                else if (Progress.Elapsed > options.Timeout)
                {
                    Progress.EndReason = $"no {Name(g)} within {options.Timeout.TotalSeconds:0.#} s";
                    code = 1;
                }
            }
        }
        else
        {
            Host.Run(limit, Progress.AfterFrame);
        }
        Progress.EndReason ??= Host.Stopped ? "the window was closed"
            : World.RestartRequested ? "the game asked for a restart"
            : World.QuitRequested ? "the game quit"
            : options.Frames != null ? $"{options.Frames} frames run"
            : null;
        return signals?.ExitCode ?? code;

        static string Name(RunGoal goal) => goal == RunGoal.GameStart ? "game start" : "first screen";
    }

    void OnGameStarted(GameStart game)
    {
        TimeSpan sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info($"GameLuaStart started {sinceStart.TotalMilliseconds:0} ms after the process started");
        Progress.OnGameStarted();
    }

    public void Dispose()
    {
        GameStart.Started -= OnGameStarted;
        Host?.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
