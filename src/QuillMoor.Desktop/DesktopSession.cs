using System.Net;
using System.Net.Sockets;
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
/// embedded update server (unless the settings name real servers), the world
/// with the game's boot scene, and the host that drives it.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    public const string PLATFORM = "pc";

    readonly DesktopOptions options;
    readonly Task<DevServerHost>? serverStart;

    readonly Task<GameServer?>? gameServerStart;

    DesktopSession(DesktopOptions options, StartTrace trace, ContentLocation content, ClientSettings settings, AppPaths paths, Task<DevServerHost>? serverStart, Task<GameServer?>? gameServerStart)
    {
        this.gameServerStart = gameServerStart;
        this.options = options;
        Trace = trace;
        Content = content;
        Settings = settings;
        Paths = paths;
        this.serverStart = serverStart;
        World = new World(paths);
        Progress = new RunProgress(World);
    }

    /// <summary>The steps of this start and their times (printed with --trace-start).</summary>
    public StartTrace Trace { get; }

    public ContentLocation Content { get; }

    public ClientSettings Settings { get; }

    public AppPaths Paths { get; }

    /// <summary>
    /// The embedded update server, or null when the settings point at real servers. It comes up beside the
    /// start (its socket listens from <see cref="Create"/> on, so no request is lost); reading this waits for it.
    /// </summary>
    public DevServerHost? Server => serverStart?.GetAwaiter().GetResult();

    /// <summary>
    /// The embedded game server, or null when the settings name a game server or an update server (or the game has
    /// none). It comes up beside the start; <see cref="Run"/> waits for it before the game begins, and so does reading this.
    /// </summary>
    public GameServer? GameServer => gameServerStart?.GetAwaiter().GetResult();

    VoiceServerLink? voiceLink;

    public World World { get; }

    public GameHost? Host { get; private set; }

    /// <summary>How far the run came; its summary is the run's last line.</summary>
    public RunProgress Progress { get; }

    /// <summary>
    /// Reads the settings, finds the content, clears the cache when asked and starts the embedded update
    /// server; throws <see cref="FormatException"/>, <see cref="IOException"/> or
    /// <see cref="DirectoryNotFoundException"/> with a message for the user.
    /// </summary>
    public static DesktopSession Create(DesktopOptions options, StartTrace? trace = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        trace ??= new StartTrace(null);
        ClientSettings settings = options.SettingsFile == null ? new ClientSettings() : ClientSettings.Load(options.SettingsFile);
        ContentLocation content = ContentLocation.Find(options);
        trace.Mark("settings read, content found");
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
            ContentSources.Check(Path.GetDirectoryName(content.Streaming)!, content.Sources);
            IReadOnlyList<string> overlays = options.Release == null ? [] : EditorRelease.Overlays(content.Sources, options.Release);
            ContentSources.ReportOverlays(overlays);
            working = EditorLayout.Prepare(dataDir, content.Sources, content.Streaming, PLATFORM, overlays);
        }
        else if (options.Release != null)
        {
            throw new IOException("--release chooses the scripts of an --editor run; a normal run plays the newest release the update server offers");
        }
        var paths = new AppPaths(dataDir, content.Streaming, working, PLATFORM);
        // Settings that name either server point the client at real ones: it then starts neither.
        bool ownServers = settings.cdnPathOverride == null && settings.gameServer == null;
        Task<DevServerHost>? server = null;
        if (ownServers)
        {
            // Editor runs do not update, but the scripts' map and bundle downloads use the server paths too.
            (server, settings.cdnPathOverride) = StartServerBeside(content.ServerTree, trace);
            trace.Mark("update server listening on " + settings.cdnPathOverride + " (coming up beside the start)");
        }
        Task<GameServer?>? gameServer = null;
        if (ownServers)
        {
            string protocol = options.Editor ? Path.Combine(content.Sources!, ProtocolDataFile.SOURCE_PATH) : ProtocolDataFile.BesideServerTree(content.ServerTree);
            string token = settings.platform.devLoginToken;
            // Reading the protocol module takes a Lua state of its own: on another thread, while the host comes up.
            gameServer = Task.Run(() =>
            {
                GameServer? started = StartGameServer(protocol, token);
                trace.Mark("game server started");
                return started;
            });
        }
        return new DesktopSession(options, trace, content, settings, paths, server, gameServer);
    }

    /// <summary>The persistent data folder of a run: --data-dir, else the platform's default.</summary>
    public static string DataFolder(DesktopOptions options) => Path.GetFullPath((options ?? throw new ArgumentNullException(nameof(options))).DataDir ?? AppPaths.DefaultPersistentDataPath());

    /// <summary>
    /// Binds the update server's socket on a free loopback port at once and brings the server up on another
    /// thread: the start goes on meanwhile, and a request that comes before the server is up waits in the
    /// socket's queue. Answers the server to come and its URL.
    /// </summary>
    static (Task<DevServerHost> Server, string Url) StartServerBeside(string tree, StartTrace trace)
    {
        string root = FindServerTree(tree);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        string url = "http://" + socket.LocalEndPoint;
        Task<DevServerHost> server = Task.Run(async () =>
        {
            try
            {
                DevServerHost host = await DevServerHost.StartAsync(ServerOptions(root, socket)).ConfigureAwait(false);
                trace.Mark("update server up");
                Log.Info($"update server on {host.Url} serving {root}");
                await WarmUp(host).ConfigureAwait(false);
                trace.Mark("update server and web client warmed up");
                return host;
            }
            catch (Exception e)
            {
                socket.Dispose();
                Log.Error($"the update server did not start: {e.Message}");
                throw;
            }
        });
        return (server, url);
    }

    /// <summary>
    /// One request of the base settings through the client's shared web client, on this thread while the main
    /// thread builds the boot scene: the first request's one-time costs (compiling both ends' request code, the
    /// connection) are paid here instead of on the start road, whose request then finds a warm connection.
    /// </summary>
    static async Task WarmUp(DevServerHost host)
    {
        try
        {
            QuillMoor.Engine.Net.WebDownload d = QuillMoor.Engine.Net.WebClient.Shared.Get(host.Url + "/" + PLATFORM + "/" + DevServerHost.BASE_SETTINGS_FILE, timeoutSeconds: 5);
            while (!d.IsDone)
            {
                await Task.Delay(2).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Log.Debug("update server warm-up request failed: " + e.Message);
        }
    }

    static string FindServerTree(string tree)
    {
        try
        {
            return DevServerHost.FindTree(tree, PLATFORM);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new DirectoryNotFoundException($"{e.Message}; build the content, name the tree with --server-tree, or point --settings at real servers", e);
        }
    }

    static DevServerOptions ServerOptions(string root, Socket? listen) => new()
    {
        ContentRoot = root,
        Platform = PLATFORM,
        ListenSocket = listen,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
        LogSink = static (level, line) => Log.Write(level switch
        {
            Microsoft.Extensions.Logging.LogLevel.Trace or Microsoft.Extensions.Logging.LogLevel.Debug => LogLevel.DEBUG,
            Microsoft.Extensions.Logging.LogLevel.Information => LogLevel.INFO,
            Microsoft.Extensions.Logging.LogLevel.Warning => LogLevel.WARN,
            _ => LogLevel.ERROR,
        }, line),
    };

    /// <summary>The dev server over <paramref name="tree"/> on a free loopback port, logging into the client's log.</summary>
    public static DevServerHost StartServer(string tree)
    {
        string root = FindServerTree(tree);
        // Kestrel starts on its own threads; the caller waits here.
        DevServerHost server = DevServerHost.StartAsync(ServerOptions(root, null)).GetAwaiter().GetResult();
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
        Trace.Mark(options.Headless ? "headless host made" : "window open");
        if (GameServer is GameServer game)
        {
            Settings.gameServer = "127.0.0.1:" + game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        GameContext ctx = GameContext.GetInstance();
        ctx.settings = Settings;
        ctx.editor = options.Editor;
        // The desktop dims after idle too, so the sleep check can be seen; a settings file may turn it off.
        Settings.sleepCheck ??= true;
        var native = new DesktopNativeHost(World, Settings.platform) { AutoLoginAccount = options.Login };
        World.Native = native;
        ctx.voiceSdk = new DesktopVoiceSdk(World, native.Storage, VoiceLink());
        GameStart.Started += OnGameStarted;
        ctx.StepReached += Progress.OnStep;
        ctx.StepReached += OnStep;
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
        Trace.Mark("boot scene loaded");

        RunGoal? goal = options.ExitOnGameStart ? RunGoal.GameStart : options.Until;
        long limit = options.Frames ?? long.MaxValue;
        int code = 0;
        if (goal is RunGoal g)
        {
            long after = options.ExitOnGameStart ? 0 : options.Frames ?? 0;
            bool reached = Host.RunUntilReached(() => Progress.Reached(g), after, () =>
            {
                AfterFrame();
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
            Host.Run(limit, AfterFrame);
        }
        Progress.EndReason ??= Host.Stopped ? "the window was closed"
            : World.RestartRequested ? "the game asked for a restart"
            : World.QuitRequested ? "the game quit"
            : options.Frames != null ? $"{options.Frames} frames run"
            : null;
        return signals?.ExitCode ?? code;

        static string Name(RunGoal goal) => goal == RunGoal.GameStart ? "game start" : "first screen";
    }

    void OnStep(string step) => Trace.Mark("step " + step);

    double lastFrameEndMs;

    /// <summary>After every frame: the progress, and until the scripts start, a trace line for each slow frame (what the road waits on between its steps).</summary>
    void AfterFrame()
    {
        Progress.AfterFrame();
        if (Progress.GameStarted != null)
        {
            return;
        }
        double now = Trace.NowMs;
        if (lastFrameEndMs > 0 && now - lastFrameEndMs > SLOW_FRAME_MS)
        {
            Trace.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {World.Time.FrameCount} took {now - lastFrameEndMs:F0} ms"));
        }
        lastFrameEndMs = now;
    }

    /// <summary>A frame of the start that takes longer than this gets its own line in the start trace.</summary>
    const double SLOW_FRAME_MS = 40;

    void OnGameStarted(GameStart game)
    {
        Trace.Mark(StartTrace.GAME_START);
        Log.Info($"GameLuaStart started {Trace.NowMs:0} ms after the process started");
        Progress.OnGameStarted();
    }

    /// <summary>
    /// The voice layer's link to the game server this session runs (its rooms and voice files); none when the
    /// settings name other servers or the server's protocol has no voice messages (rooms then stay local).
    /// </summary>
    VoiceServerLink? VoiceLink()
    {
        if (GameServer is not { SpeaksVoice: true } server)
        {
            return null;
        }
        voiceLink = new VoiceServerLink("127.0.0.1", server.Port, server.Options.ProtocolFile, Settings.platform.devLoginToken);
        return voiceLink;
    }

    public void Dispose()
    {
        GameStart.Started -= OnGameStarted;
        Host?.Dispose();
        voiceLink?.Dispose();
        Stop(serverStart);
        Stop(gameServerStart);
    }

    /// <summary>Waits for a server that came up beside the start and stops it; one that failed to start was logged then.</summary>
    static void Stop<T>(Task<T>? start) where T : IAsyncDisposable?
    {
        if (start == null)
        {
            return;
        }
        T server;
        try
        {
            server = start.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return;
        }
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
