using QuillMoor.Client.Asset;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Platform;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

// The start-up road after the start chain, each step started by the previous one's completion.
public sealed partial class GameContext
{
    /// <summary>The scene the road ends in; its one object carries <see cref="GameStart"/>.</summary>
    public const string MAIN_SCENE = "Main";

    /// <summary>Name of the object that carries <see cref="GameStart"/> in the main scene.</summary>
    public const string GAME_START_OBJECT = "GameStart";

    /// <summary>
    /// The cache listing as the road makes it: file names at the root, "folder/name" for files in bucket
    /// folders. The asset system is handed the physical paths (see <see cref="InitLocalAssetDict"/>).
    /// </summary>
    public readonly HashSet<string> localAssetSet = new(StringComparer.Ordinal);

    /// <summary>The step <see cref="StepReached"/> reports when the start-up has stopped for good.</summary>
    public const string STEP_STOPPED = "Stopped";

    /// <summary>Why the start-up stopped (shown on the loading page and logged), or null while it runs.</summary>
    public string? StartupError { get; private set; }

    void OnCompleted()
    {
        Reached("OnCompleted");
        loadingPage?.Show(CnRes.TIPS_7);
        TimerManager.GetInstance().AddTimerTask(new TimerTask(100, Initialize));
        if (!noSdk)
        {
            sdkManager = new SdkMgr(this);
            sdkManager.InitSdk();
        }
    }

    void Initialize()
    {
        Reached("Initialize");
        StartLuaService(InitSubpackage);
    }

    /// <summary>Starts the Lua service, then runs <paramref name="completed"/>.</summary>
    void StartLuaService(Action completed)
    {
        LuaSvrManager lua = LuaSvrManager.GetInstance();
        lua.Context = this;
        lua.Limits = settings.LuaLimits;
        lua.Initialize(null, () =>
        {
            luaState = lua.LuaState;
            completed();
        });
    }

    void InitSubpackage()
    {
        Reached("InitSubpackage");
        CSSubpackageManager subpackage = CSSubpackageManager.GetInstance();
        subpackageManager = subpackage;
        AssetManager.Settings.Subpackage = subpackage;
        subpackage.Init(DealPatchVersion);
    }

    void DealPatchVersion()
    {
        Reached("DealPatchVersion");
        var hotswap = new HotswapStep(this, InitLocalVersionJson);
        new AssetUpdater(this, hotswap.Run).DoCheck();
    }

    void InitLocalVersionJson()
    {
        Reached("InitLocalVersionJson");
        string file = Path.Combine(localResPath, VersionList.FILE_NAME);
        try
        {
            newestAssetVersionReader = VersionList.ReadFile(file);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Error("读取本地版本列表失败: " + file + " " + e.Message);
            newestAssetVersionReader = new VersionList();
        }
        InitLocalAssetDict();
    }

    /// <summary>
    /// Lists the cache for the asset system. The listing keeps the bucket folder ("7/name"), but the asset
    /// system asks by physical path, which is the file name alone; handing it "7/name" would hide every
    /// bucketed bundle of the cache from the loader, which would then read the packaged copy and never
    /// show a patched picture. So the asset manager's set gets the file names.
    /// </summary>
    void InitLocalAssetDict()
    {
        Reached("InitLocalAssetDict");
        localAssetSet.Clear();
        ListLocalFiles(localResPath, localAssetSet);
        AssetManager.LocalAssetDict.Clear();
        foreach (string listed in localAssetSet)
        {
            int slash = listed.LastIndexOf('/');
            AssetManager.AddLocalAsset(slash < 0 ? listed : listed[(slash + 1)..]);
        }
        subpackageManager?.SetLocalDict();
        InitLuaAssetLoader();
    }

    /// <summary>
    /// Every file name at the cache root, and every file in sub-folders whose names are decimal integers
    /// (the bucket folders) as "folder/name"; other folders are skipped.
    /// </summary>
    public static void ListLocalFiles(string root, ISet<string> into)
    {
        if (!Directory.Exists(root))
        {
            return;
        }
        ScanLocalFile(into, root);
        foreach (string dir in Directory.GetDirectories(root))
        {
            string name = Path.GetFileName(dir);
            if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                continue;
            }
            foreach (string file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                if (!Engine.IO.AtomicFile.IsTemp(Path.GetFileName(file)))
                {
                    into.Add(name + "/" + Path.GetRelativePath(dir, file).Replace('\\', '/'));
                }
            }
        }
    }

    void InitLuaAssetLoader()
    {
        Reached("InitLuaAssetLoader");
        loadingPage?.Show(CnRes.ENTER_2);
        loadingPage?.Progress(CnRes.TIPS_6, 10);
        var loader = new LuaAssetLoader(this, DealSetupLuaFiles)
        {
            Failed = message => RepairDamage(LuaSvrManager.REPAIR_PROMPT, message),
        };
        luaAssetLoader = loader;
        loader.Load();
    }

    void DealSetupLuaFiles()
    {
        Reached("DealSetupLuaFiles");
        Log.Info("所有资源文件已经准备");
        LuaSvrManager lua = LuaSvrManager.GetInstance();
        luaState = lua.LuaState;
        (int width, int height) = DeviceSize();
        QuillMoor.Client.Lua.Api.EngineSurface.World = World;
        try
        {
            lua.SetupGlobals(this, width, height);
        }
        catch (LuaException e)
        {
            Log.Error("ctx / start-up line: " + e.Message);
            StopStartup(CnRes.ERROR_SCRIPTS_FAILED + e.Message);
            return;
        }
        loadingPage?.Show(CnRes.ENTER_3);
        loadingPage?.Progress(CnRes.TIPS_5, 15);
        Image.ObjectResolver = AssetManager.GetUIAssemblyObject;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, LoadShaderBundle, _ => StopStartup(CnRes.ERROR_ASSET_RECORD));
        if (settings.sleepCheck ?? (IsAndroid || IsIPhone))
        {
            CSSleepManager.GetInstance().canCheck = true;
        }
    }

    /// <summary>
    /// The shader bundle, before the game: the post-process stack and the scripts' materials find their shaders
    /// by name from the first frame on. Without it the game still starts, with its effects drawn plain.
    /// </summary>
    void LoadShaderBundle()
    {
        Reached("LoadShaderBundle");
        if (!AssetManager.LoadShaderBundle())
        {
            Log.Info("this game has no shader bundle " + AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH);
            GotoGame();
            return;
        }
        WaitForShaderBundle();
    }

    void WaitForShaderBundle()
    {
        if (!AssetManager.ShaderBundleSettled)
        {
            InvokeNextFrame(WaitForShaderBundle);
            return;
        }
        if (!AssetManager.ShaderBundleLoaded)
        {
            Log.Error("shader bundle " + AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH + " could not be loaded; effects draw without their shaders");
        }
        GotoGame();
    }

    /// <summary>
    /// Enters the main scene once the scripts are set up. The scene loads at the end of the frame, so the
    /// set-up scripts run first either way; doing them first lets a damaged installation stop here, on the
    /// loading page with its repair prompt, instead of entering a main scene that has no scripts.
    /// </summary>
    void GotoGame()
    {
        if (loadingPage is { RepairPromptOpen: true })
        {
            // The user is asked whether to repair: the game is not entered under the question.
            Log.Debug("start-up holds before the game while the repair prompt is open");
            TimerManager.GetInstance().AddTimerTask(new TimerTask(100, GotoGame));
            return;
        }
        Reached("GotoGame");
        World world = World;
        if (!world.HasScene(MAIN_SCENE))
        {
            world.RegisterScene(MAIN_SCENE, _ => world.CreateObject(GAME_START_OBJECT).AddComponent<GameStart>());
        }
        if (!LuaSvrManager.GetInstance().SetupFiles())
        {
            // The failing script is in the log. It may be a damaged file: the repair pass looks first.
            RepairDamage(LuaSvrManager.REPAIR_PROMPT, CnRes.ERROR_SCRIPTS_FAILED + (LuaSvrManager.GetInstance().SetupError ?? LuaSvrManager.SETUP_MODULE));
            return;
        }
        world.LoadScene(MAIN_SCENE);
        CreateSceneManager();
        try
        {
            lua_connection = new LuaTableProxy("Connection");
        }
        catch (LuaException e)
        {
            // The game can still start; it just cannot talk to a game server.
            Log.Error(e.Message);
        }
        voiceApi = root!.GetOrAddComponent<VoiceApi>();
        voiceApi.sdk = voiceSdk ?? UnavailableVoiceSdk.Instance;
    }

    /// <summary>Makes the scene manager with the scripts' "SceneManager" object (without one, maps still load and nothing is told).</summary>
    void CreateSceneManager()
    {
        LuaTableProxy? scripts = null;
        try
        {
            scripts = new LuaTableProxy("SceneManager");
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
        sceneManager = new GameWorld.SceneMgr(this, scripts);
    }

    /// <summary>Stops the road after a failure its reporter has logged: the reason goes on the loading page; nothing after it runs.</summary>
    internal void StopStartup(string message)
    {
        StartupError = message;
        loadingPage?.Show(message);
        Reached(STEP_STOPPED);
    }

    /// <summary>
    /// Holds the road until the user answers: the text goes on the loading page and into the alert window,
    /// whose confirm runs <paramref name="retry"/> (cancel quits). Without an alert window it is a stop.
    /// </summary>
    internal void PromptRetry(string text, string yellowText, Action retry)
    {
        loadingPage?.Show(text);
        AlertWindow? alert = alertWidnow;
        if (alert == null)
        {
            StopStartup(text);
            return;
        }
        alert.SetTipsTxt(text);
        alert.SetYellowTxt(yellowText);
        alert.Show(retry);
    }

    (int Width, int Height) DeviceSize() =>
        gameEnter != null ? (gameEnter.deviceWidth, gameEnter.deviceHeight) : (World.Screen.Width, World.Screen.Height);

    /// <summary>The context's paths, version list and server folders, as the asset system reads them.</summary>
    void HandPathsToAssetSystem()
    {
        AssetManager.UseFolders(localResPath, editorResPath);
        AssetManager.Editor = editor;
        AssetSettings assets = AssetManager.Settings;
        assets.World = World;
        assets.LoadAllRes = CSVersion.loadAllRes;
        assets.VersionSource = new VersionListSource(() => newestAssetVersionReader);
        assets.RemotePath = remotePath;
        assets.PatchPath = patchPath;
    }
}
