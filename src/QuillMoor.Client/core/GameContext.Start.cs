using System.Security.Cryptography;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

// Activation, InitContext and the start chain.
public sealed partial class GameContext
{
    /// <summary>The steps of the start chain, in order, once <see cref="InitContext"/> has built it.</summary>
    public IReadOnlyList<IProcessor> StartChain => startChain;

    readonly List<IProcessor> startChain = new();

    /// <summary>Ties the context to the boot component and its object, then runs <see cref="InitContext"/>.</summary>
    public void Activate(GameEnter enter)
    {
        ArgumentNullException.ThrowIfNull(enter);
        if (root != null)
        {
            throw new InvalidOperationException("the game context is already activated");
        }
        gameEnter = enter;
        root = enter.SceneObject;
        QuillMoor.Client.Platform.PlatformContext.Current = this;
        InitContext();
    }

    /// <summary>
    /// Ties the context to an object with its loader manager and folders but starts nothing: for tests that
    /// drive one step of the start-up alone.
    /// </summary>
    internal void AttachWithoutStart(SceneObject rootObject)
    {
        root = rootObject;
        World world = World;
        localPath = world.Paths.PersistentDataPath.Replace('\\', '/');
        localResPath = localPath + "/" + LOCAL_RES_FOLDER;
        tmpPath = localPath + "/" + TMP_FOLDER;
        GameTmpPath = localPath + "/download_game.apk";
        Directory.CreateDirectory(localResPath);
        loaderManager = root.GetOrAddComponent<LoaderManager>();
        loaderManager.context = this;
    }

    void InitContext()
    {
        World world = World;
        md5 = MD5.Create();
        localPath = world.Paths.PersistentDataPath.Replace('\\', '/');
        localResPath = localPath + "/" + LOCAL_RES_FOLDER;
        editorResPath = world.Paths.WorkingPath.Replace('\\', '/') + "/../release/" + world.Paths.Platform;
        if (editor)
        {
            localResPath = editorResPath;
        }
        tmpPath = localPath + "/" + TMP_FOLDER;
        // A file inside the persistent folder: a package download written over the folder itself would fail.
        GameTmpPath = localPath + "/download_game.apk";
        LoadFromPhp = false;
        ZenithFlag = world.Preferences.GetString(ZenithKey, "");
        xxKey = settings.xxKey;
        downloadGamePath = settings.downloadGamePath;
        serverListPath = settings.serverListPath ?? "";

        gameName = CSVersion.gameName;
        noSdk = CSVersion.noSdk;
        Directory.CreateDirectory(localResPath);
        RemoveLeftoverTemps();

        canvasContainer = world.Find("CanvasContainer", includeInactive: true);
        if (canvasContainer != null)
        {
            world.KeepAcrossScenes(canvasContainer);
            baseCanvas = canvasContainer.Transform.Find("BaseCanvas")?.SceneObject;
        }
        SceneObject? ui = world.Find("UICamera", includeInactive: true);
        if (ui != null)
        {
            uiCamera = ui.GetComponent<Camera>();
            world.KeepAcrossScenes(ui);
        }
        SceneObject? events = world.Find("EventSystem", includeInactive: true);
        if (events != null)
        {
            world.KeepAcrossScenes(events);
        }
        loaderManager = root!.GetOrAddComponent<LoaderManager>();
        loaderManager.context = this;
        loadingBgName = world.Preferences.GetString("loging_bg_name", "");
        HandPathsToAssetSystem();

        SetUpCamera();
        BuildStartChain();
        Reached("InitContext");
        startChain[0].Deal();
    }

    /// <summary>Temporary files of writes that a crash cut short: never read, so they go at start.</summary>
    void RemoveLeftoverTemps()
    {
        int removed = Engine.IO.AtomicFile.RemoveLeftovers(localResPath) + Engine.IO.AtomicFile.RemoveLeftovers(tmpPath);
        if (removed > 0)
        {
            Log.Info("清理中断写入的临时文件: " + removed);
        }
    }

    void SetUpCamera()
    {
        Camera camera = root!.GetOrAddComponent<Camera>();
        BootScene.SetUpMainCamera(camera);
        root.Tag = "MainCamera";
        root.Name = "MainCamera";
        mainCamera = camera;
    }

    void BuildStartChain()
    {
        startChain.Clear();
        startChain.Add(new LoadingPageProcessor(this));
        if (editor)
        {
            startChain[0].AddEndEvent(StartEditorRoad);
            return;
        }
        startChain.Add(new AlertWindowProcessor(this));
        startChain.Add(new CheckLocalAppVersionProcessor(this));
        startChain.Add(new BaseSettingProcessor(this));
        startChain.Add(new ActionProcessor(ReadBaseSetting));
        startChain.Add(new CheckRemotAppProcessor(this));
        startChain.Add(new ActionProcessor(InitCrashReport));
        startChain.Add(new ActionProcessor(OnCompleted));
        for (int i = 0; i + 1 < startChain.Count; i++)
        {
            IProcessor next = startChain[i + 1];
            startChain[i].AddEndEvent(next.Deal);
        }
    }

    /// <summary>The development road: scripts and bundles from the source and release folders, no update.</summary>
    void StartEditorRoad()
    {
        localResPath = editorResPath;
        Asset.AssetManager.UseFolders(localResPath, editorResPath);
        UseEditorServerPaths();
        remoteResVersion = "999";
        loadingPage?.Show(CnRes.TIPS_7);
        Reached("EditorRoad");
        StartLuaService(InitLocalVersionJson);
    }

    /// <summary>
    /// The server paths of an editor run: nothing is updated, but the scripts' downloads (maps, bundles the
    /// package lacks) use the update server's folders, taken from the package's base settings as on a device.
    /// </summary>
    void UseEditorServerPaths()
    {
        string file = Path.Combine(localResPath, BaseSetting.FILE_NAME);
        if (!File.Exists(file))
        {
            Log.Info("editor run: no " + file + "; the server paths stay empty");
            return;
        }
        try
        {
            ConvertLocalBaseSetting(BaseSetting.Parse(File.ReadAllText(file)));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("editor run: " + file + " cannot be read (" + e.Message + "); the server paths stay empty");
        }
    }

    /// <summary>
    /// Crash reporting: unhandled exceptions are written to the log as errors (the log file is the desktop's
    /// crash report); the native side gets the last login name as the reporter's user name.
    /// </summary>
    void InitCrashReport()
    {
        CrashReporter.Install(settings.crashReportAppId);
        NativeCalls.SdkCallFunc(World, "SetCrashReportUserId", World.Preferences.GetString("last_login_name", ""));
    }
}
