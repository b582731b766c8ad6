using System.Security.Cryptography;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Net;
using QuillMoor.Client.Platform;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

/// <summary>
/// The one process-wide object of the client: paths of the local cache, settings and versions, the
/// objects of the start-up and the services that the scripts reach through it. Made on first
/// <see cref="GetInstance"/>; <see cref="Activate"/> ties it to the boot object and starts the start chain.
/// </summary>
/// <remarks>
/// Everything here runs on the main thread. Managers of other subsystems that the start-up road has not
/// made yet are null.
/// </remarks>
public sealed partial class GameContext : ILuaHostContext, IPlatformContext
{
    public const string LOCAL_RES_FOLDER = "res";
    public const string TMP_FOLDER = "tmp";
    public const string VERIFY_MSG = "正在加载资源，此过程不需要下载文件，请耐心等待";

    static GameContext? instance;

    static GameContext() => CSSubpackageManager.ContextSource = GetInstance;

    GameContext()
    {
    }

    public static GameContext GetInstance() => instance ??= new GameContext();

    /// <summary>
    /// Drops the process-wide context and the build-time values (between tests). What the old context left
    /// running stops with it: the routines on its loader manager (downloads and their retries) and the timer
    /// tasks, which would otherwise go on working for a context nobody holds in a world that keeps running.
    /// </summary>
    public static void ResetInstance()
    {
        GameContext? old = instance;
        instance = null;
        if (old != null)
        {
            old.loaderManager?.StopAllRoutines();
            old.md5?.Dispose();
            old.md5 = null;
        }
        TimerManager.ResetInstance();
        CSSubpackageManager.ResetInstance();
        CSSleepManager.ResetInstance();
        if (ReferenceEquals(PlatformContext.Current, old))
        {
            PlatformContext.Current = null;
        }
        CSSoundManager.ResetInstance();
        CSVersion.Reset();
        // The asset system and the toolkit's lookup are filled from the context; a new context starts them afresh.
        Asset.AssetManager.Reset();
        Engine.UI.Image.ObjectResolver = null;
    }

    /// <summary>Keys, ids and endpoints; set before <see cref="Activate"/>.</summary>
    public ClientSettings settings = new();

    /// <summary>Builds the start-up windows: from their bundles in the package, else from code.</summary>
    public IStartupWindowFactory windowFactory = new BundleStartupWindowFactory();

    [LuaExport(ReadOnly = true)]
    public SceneObject? root;
    public GameEnter? gameEnter;
    public MD5? md5;
    [LuaExport(ReadOnly = true)]
    public string localPath = "";
    [LuaExport(ReadOnly = true)]
    public string localResPath = "";
    [LuaExport(ReadOnly = true)]
    public string editorResPath = "";
    [LuaExport(ReadOnly = true)]
    public string tmpPath = "";
    [LuaExport(ReadOnly = true)]
    public string cdnPath = "";
    [LuaExport(ReadOnly = true)]
    public string zenithCdnPath = "";
    [LuaExport(ReadOnly = true)]
    public string cdnIpPath = "";
    [LuaExport(ReadOnly = true)]
    public string zenithCdnIpPath = "";
    [LuaExport(ReadOnly = true)]
    public string remotePath = "";
    [LuaExport(ReadOnly = true)]
    public string patchPath = "";
    [LuaExport(ReadOnly = true)]
    public string subpackPath = "";
    [LuaExport(ReadOnly = true)]
    public string serverListPath = "";
    [LuaExport(ReadOnly = true)]
    public string gamePath = "";
    [LuaExport(ReadOnly = true)]
    public string gameVersion = "";
    [LuaExport(ReadOnly = true)]
    public string resVersion = "";
    [LuaExport(ReadOnly = true)]
    public string streamResVersion = "";
    [LuaExport(ReadOnly = true)]
    public string? remoteResVersion;
    [LuaExport(ReadOnly = true)]
    public bool checkGame;
    [LuaExport(ReadOnly = true)]
    public string? downloadGamePath;
    [LuaExport(ReadOnly = true)]
    public string loadingBgName = "";
    [LuaExport(ReadOnly = true)]
    public bool isFirstOpen;
    [LuaExport(ReadOnly = true)]
    public string gameName = "vtrk";
    [LuaExport]
    public string platformChannleId = "888";
    [LuaExport]
    public string channelGroupId = "666";
    [LuaExport(ReadOnly = true)]
    public bool noSdk = CSVersion.noSdk;
    public string xxKey = ClientSettings.DEFAULT_XX_KEY;
    [LuaExport(ReadOnly = true)]
    public bool needhotswap = true;
    [LuaExport]
    public string? hotswapLuaTxt;
    [LuaExport(ReadOnly = true)]
    public string verifyMsg = VERIFY_MSG;
    [LuaExport(ReadOnly = true)]
    public bool verifyShowMsg = true;
    [LuaExport(ReadOnly = true)]
    public bool verifyShowTips;
    [LuaExport(ReadOnly = true)]
    public bool isDebug;
    [LuaExport(ReadOnly = true)]
    public bool editor;
    [LuaExport(ReadOnly = true)]
    public string? specArgs;
    [LuaExport(ReadOnly = true)]
    public SceneObject? canvasContainer;
    [LuaExport(ReadOnly = true)]
    public SceneObject? baseCanvas;
    public Camera? mainCamera;
    public Camera? uiCamera;
    [LuaExport(ReadOnly = true)]
    public LoaderManager? loaderManager;
    [LuaExport(ReadOnly = true)]
    public LoadingPage? loadingPage;
    [LuaExport]
    public AlertWindow? alertWidnow;

    /// <summary>The main Lua state, once the Lua service is ready.</summary>
    public LuaState? luaState;

    /// <summary>The script bundle loader, once the start-up has made it.</summary>
    public ILuaScriptSource? luaAssetLoader;

    /// <summary>The installed version list (the local "_version.json").</summary>
    public VersionList? newestAssetVersionReader;

    /// <summary>The SDK manager, made when the update chain has completed (none with the no-SDK setting).</summary>
    [LuaExport(ReadOnly = true)]
    public SdkMgr? sdkManager;

    /// <summary>The subpackage downloads, made when the Lua service is up (none on the editor road).</summary>
    [LuaExport(ReadOnly = true)]
    public CSSubpackageManager? subpackageManager;

    /// <summary>The neutral platform services.</summary>
    [LuaExport]
    public readonly BaseApi baseApi = new();
    /// <summary>The scene manager (maps, path finding, taps on the map), made when the game scene starts.</summary>
    [LuaExport(ReadOnly = true)]
    public GameWorld.SceneMgr? sceneManager;
    /// <summary>The scripts' connection object (class "Connection"), made when the game is entered.</summary>
    public LuaTableProxy? lua_connection;
    /// <summary>The voice API, made when the game scene starts.</summary>
    [LuaExport(ReadOnly = true)]
    public VoiceApi? voiceApi;

    /// <summary>The host's voice SDK; without one the voice API answers that voice is not available.</summary>
    public IVoiceSdk? voiceSdk;

    /// <summary>The game-server socket the scripts made and registered; the quit disposes it.</summary>
    [LuaExport]
    public SmartSocket? socket;

    /// <summary>The dispatcher the scripts made and registered; set, it is ticked on every fixed step.</summary>
    [LuaExport]
    public ProtocolDispatcher? protocolDispatcher;
    public string? networkType;
    public string? pushClientId;

    string ILuaHostContext.LocalResPath => localResPath;

    bool ILuaHostContext.Editor => editor;

    string ILuaHostContext.HotswapFile => settings.hotswapFile;

    string ILuaHostContext.CurrentFolder => World.Paths.WorkingPath;

    ILuaScriptSource? ILuaHostContext.LuaAssetLoader => luaAssetLoader;

    bool IPlatformContext.NoSdk => noSdk;

    PlatformSettings IPlatformContext.PlatformSettings => settings.platform;

    /// <summary>Loads a picture from a whole URL through the loader manager (one attempt).</summary>
    public void LoadTexture(string url, Action<Texture2D> loaded, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ArgumentNullException.ThrowIfNull(failed);
        if (loaderManager == null)
        {
            failed("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.LoadFile(new LoadTask
        {
            root = url,
            fromUrl = true,
            type = LoadTask.TYPE_TEXTURE,
            CompletedCallback = task => loaded(task.Texture!),
            FailureCallback = failed,
        });
    }

    /// <summary>The scripts found the client damaged: the repair pass first, then the prompt when it restored nothing (<see cref="RepairDamage"/>).</summary>
    public void ShowRepairPrompt(string message) => RepairDamage(message);

    /// <summary>The world of the boot object.</summary>
    public World World => root?.World ?? throw new InvalidOperationException("the game context is not activated");

    /// <summary>File name of a downloaded application package; scripts may set it.</summary>
    [LuaExport]
    public string GameTmpPath { get; set => field = value ?? ""; } = "";

    /// <summary>The CDN paths came from the version service; later base settings no longer replace them.</summary>
    [LuaExport(ReadOnly = true)]
    public bool LoadFromPhp { get; set; }

    /// <summary>Name of the stored preference that marks the Zenith channel.</summary>
    [LuaExport]
    public string ZenithKey { get; set => field = value ?? ""; } = "last_isfirst";

    /// <summary>That preference's value; "1" means Zenith.</summary>
    [LuaExport]
    public string ZenithFlag { get; set => field = value ?? ""; } = "";

    public string ResVersion
    {
        get => resVersion;
        set => resVersion = value;
    }

    public string StreamResVersion
    {
        get => streamResVersion;
        set => streamResVersion = value;
    }

    public bool IsFirstOpen
    {
        get => isFirstOpen;
        set => isFirstOpen = value;
    }

    public LoadingPage? LoadingPage
    {
        get => loadingPage;
        set => loadingPage = value;
    }

    public AlertWindow? AlertWindow
    {
        get => alertWidnow;
        set => alertWidnow = value;
    }

    /// <summary>The platform name of the running build: "android", "ios", "mac" or "pc".</summary>
    [LuaExport("platform")]
    public string Platform => root?.World?.Paths.Platform ?? "pc";

    public bool IsAndroid => Platform == "android";

    public bool IsIPhone => Platform == "ios";

    public bool IsMac => Platform == "mac";

    /// <summary>Names of the start-up steps reached so far, in order (for the log and for tests).</summary>
    public IReadOnlyList<string> StepsReached => stepsReached;

    readonly List<string> stepsReached = new();

    /// <summary>Raised with a step's name when the start-up road reaches it.</summary>
    public event Action<string>? StepReached;

    void Reached(string step)
    {
        stepsReached.Add(step);
        Log.Debug("start-up: " + step);
        StepReached?.Invoke(step);
    }
}
