using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Testing;

using World = QuillMoor.Engine.World;

/// <summary>
/// A package (streamed assets), a persistent data folder and an update server tree in one temporary folder,
/// with the dev server on a loopback port of its own. The package ships resource version 1; <see cref="OfferVersion2"/>
/// puts version 2 on the server (two files changed, one added). <see cref="StartClient"/> boots a client on the
/// headless host; a second call is the next start of the same installation.
/// </summary>
/// <remarks>
/// The server's port is bound (port 0, read back) when the scenario is made and held until it is disposed:
/// before <see cref="StartServerAsync"/> it refuses connections (a server that is down), after it the server
/// listens on it. The package's settings name that port, so the server starts once and never moves; a server
/// stopped and started again would have to bind a port that any other process could have taken meanwhile.
/// </remarks>
public sealed class UpdateScenario : IAsyncDisposable
{
    public const string ROOT_BUNDLE = "textures$business.folder";
    public const string BUCKET_BUNDLE = "prefabs$ui$main.prefab.single";
    public const string SCRIPT = "lua/game/main.lua";
    public const string ICON = "icon$single_out$3.png.single";
    public const string NEW_PICTURE = "textures$new$pic.png.single";

    readonly Dictionary<string, byte[]> v1 = new()
    {
        [ROOT_BUNDLE] = Bytes("scripts bundle v1"),
        [BUCKET_BUNDLE] = Bytes("main window v1"),
        [SCRIPT] = Bytes("print('v1')"),
        [ICON] = Bytes("icon v1"),
    };

    public readonly Dictionary<string, byte[]> v2Changed = new()
    {
        [BUCKET_BUNDLE] = Bytes("main window v2, bigger"),
        [SCRIPT] = Bytes("print('v2')"),
        [NEW_PICTURE] = Bytes("a picture the player sees"),
    };

    Socket? port = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    UpdateScenario(string dir, string platform)
    {
        port.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Url = "http://127.0.0.1:" + ((IPEndPoint)port.LocalEndPoint!).Port;
        Dir = dir;
        Platform = platform;
        Streaming = Path.Combine(dir, "StreamingAssets");
        Data = Path.Combine(dir, "data");
        Tree = Path.Combine(dir, "server");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Tree, platform));
    }

    public string Dir { get; }
    public string Platform { get; }
    public string Streaming { get; }
    public string Data { get; }
    public string Tree { get; }
    public string Cache => Path.Combine(Data, "res").Replace('\\', '/');
    public DevServerHost? Server { get; private set; }
    public string Url { get; }

    /// <summary>Keys laid over the version service's reply; set before the server starts.</summary>
    public JsonObject? VersionReply { get; set; }

    public Func<string, int?>? RequestFilter { get; set; }

    public World? World { get; private set; }
    public HeadlessHost? Host { get; private set; }
    public GameContext? Ctx { get; private set; }
    public ScriptedNativeHost Native { get; } = new();

    public IReadOnlyDictionary<string, byte[]> Version1 => v1;

    /// <summary>Makes the installation and the server's tree; the server is up unless <paramref name="startServer"/> is false.</summary>
    public static async Task<UpdateScenario> CreateAsync(string platform = "pc", bool checkGame = false, string apkVersion = "12", bool startServer = true)
    {
        string dir = Path.Combine(Path.GetTempPath(), "qm-update-tests", Guid.NewGuid().ToString("N"));
        var s = new UpdateScenario(dir, platform);
        s.WritePackage(checkGame, apkVersion);
        s.WriteServerVersion1();
        if (startServer)
        {
            await s.StartServerAsync();
        }
        return s;
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public static VersionEntry Entry(string path, string version, byte[] bytes) =>
        new(path, version, bytes.Length, VersionList.Md5Of(bytes));

    public BaseSetting Settings(string resVersion, bool checkGame = false, string apkVersion = "12") => new()
    {
        resVersion = resVersion,
        apkVersion = apkVersion,
        gameVersion = "1.0.38",
        cdnPath = Url,
        zenithCdnPath = Url,
        gamePath = Url + "/game_path",
        checkGame = checkGame,
    };

    void WritePackage(bool checkGame, string apkVersion)
    {
        var list = new VersionList(v1.Select(kv => Entry(kv.Key, "0", kv.Value)));
        File.WriteAllBytes(Path.Combine(Streaming, VersionList.FILE_NAME), list.ToJson());
        File.WriteAllBytes(Path.Combine(Streaming, BaseSetting.FILE_NAME), Settings("1", checkGame, apkVersion).ToJson());
        foreach ((string path, byte[] bytes) in v1)
        {
            WriteUnder(Streaming, CacheLayout.RealPath(path), bytes);
        }
    }

    void WriteServerVersion1()
    {
        string pf = Path.Combine(Tree, Platform);
        File.WriteAllBytes(Path.Combine(pf, BaseSetting.FILE_NAME), Settings("1").ToJson());
        File.Copy(Path.Combine(Streaming, VersionList.FILE_NAME), Path.Combine(pf, VersionList.FILE_NAME), overwrite: true);
        foreach ((string path, byte[] bytes) in v1)
        {
            WriteUnder(pf, path, bytes);
        }
    }

    /// <summary>The version 2 list: version 1's files with the changed and added ones of version 2.</summary>
    public VersionList Version2List()
    {
        var entries = v1.Where(kv => !v2Changed.ContainsKey(kv.Key)).Select(kv => Entry(kv.Key, "0", kv.Value)).ToList();
        entries.AddRange(v2Changed.Select(kv => Entry(kv.Key, "2", kv.Value)));
        return new VersionList(entries);
    }

    /// <summary>Puts resource version 2 on the server; <paramref name="extraListJson"/> is spliced into its list as raw entries.</summary>
    public void OfferVersion2(string? extraListJson = null)
    {
        string pf = Path.Combine(Tree, Platform);
        byte[] list = Version2List().ToJson();
        if (extraListJson != null)
        {
            string text = Encoding.UTF8.GetString(list).TrimEnd().TrimEnd(']');
            list = Encoding.UTF8.GetBytes(text + "," + extraListJson + "\n]\n");
        }
        File.WriteAllBytes(Path.Combine(pf, BaseSetting.FILE_NAME), Settings("2").ToJson());
        File.WriteAllBytes(Path.Combine(pf, VersionList.FILE_NAME), list);
        string patch = Path.Combine(Tree, Platform + "_patch", "2");
        Directory.CreateDirectory(patch);
        File.WriteAllBytes(Path.Combine(patch, VersionList.FILE_NAME), list);
        foreach (byte[] bytes in v2Changed.Values)
        {
            File.WriteAllBytes(Path.Combine(patch, VersionList.Md5Of(bytes)), bytes);
        }
    }

    /// <summary>The server's file of a version 2 patch file.</summary>
    public string PatchFile(string path) => Path.Combine(Tree, Platform + "_patch", "2", VersionList.Md5Of(v2Changed[path]));

    static void WriteUnder(string root, string relative, byte[] bytes)
    {
        string file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Brings the server up on the scenario's port (once: the server then owns the port).</summary>
    public async Task StartServerAsync()
    {
        Socket listen = port ?? throw new InvalidOperationException("the server is already up; it starts once, on the port the package names");
        port = null;
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = Tree,
            ListenSocket = listen,
            Platform = Platform,
            VersionReply = VersionReply,
            RequestFilter = p => RequestFilter?.Invoke(p),
        });
    }

    /// <summary>Requests the server has answered, by path and query.</summary>
    public IReadOnlyList<string> Requests => Server?.Requests ?? [];

    /// <summary>Boots a client on this installation (a fresh process as far as the client can tell).</summary>
    public GameContext StartClient()
    {
        Host?.Dispose();
        GameContext.ResetInstance();
        TimerManager.ResetInstance();
        QuillMoor.Client.Lua.LuaSvrManager.ResetInstance();
        World = new World(new AppPaths(Data, Streaming, Dir, Platform)) { Native = Native };
        Host = new HeadlessHost(World) { FrameSeconds = 1f / 60f };
        World.RegisterScene("Boot", _ =>
        {
            SceneObject camera = World.CreateObject("MainCamera");
            camera.AddComponent<GameEnter>();
        });
        World.LoadSceneNow("Boot");
        Ctx = GameContext.GetInstance();
        return Ctx;
    }

    /// <summary>Steps frames (sleeping a little so downloads finish) until the start-up reaches a step.</summary>
    public void RunUntilStep(string step, double seconds = Wait.DEFAULT_SECONDS) =>
        RunUntil(() => Ctx!.StepsReached.Contains(step), "start-up step " + step, seconds);

    public void RunUntil(Func<bool> condition, string what, double seconds = Wait.DEFAULT_SECONDS) =>
        Host!.RunUntil(condition, what, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames for a while of real time (downloads keep going).</summary>
    public void RunFor(double seconds)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host!.Step();
            Thread.Sleep(1);
        }
    }

    public string CacheFile(string physicalPath) => Path.Combine(Cache, CacheLayout.RealPath(physicalPath));

    public string CachedText(string physicalPath) => File.ReadAllText(CacheFile(physicalPath));

    public string CachedResVersion() => BaseSetting.MatchResVersion(File.ReadAllText(Path.Combine(Cache, BaseSetting.FILE_NAME))) ?? "";

    public async ValueTask DisposeAsync()
    {
        Host?.Dispose();
        GameContext.ResetInstance();
        TimerManager.ResetInstance();
        QuillMoor.Client.Lua.LuaSvrManager.ResetInstance();
        port?.Dispose();
        if (Server != null)
        {
            await Server.DisposeAsync();
        }
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
