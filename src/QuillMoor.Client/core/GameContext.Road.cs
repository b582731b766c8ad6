using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

// The start-up road after the start chain, each step started by the previous one's completion.
// Steps that belong to subsystems this client does not have yet (the Lua service, subpackages, the asset
// manager, the SDK) are marked where they plug in.
public sealed partial class GameContext
{
    /// <summary>The physical paths present in the local cache, listed by <see cref="InitLocalAssetDict"/>.</summary>
    public readonly HashSet<string> localAssetSet = new(StringComparer.Ordinal);

    void OnCompleted()
    {
        Reached("OnCompleted");
        loadingPage?.Show(CnRes.TIPS_7);
        TimerManager.GetInstance().AddTimerTask(new TimerTask(100, Initialize));
        if (!noSdk)
        {
            // The SDK bridge is its own subsystem; until it is part of the client there is nothing to initialise.
            Log.Info("SDK manager not part of this client; running without the platform SDK");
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
        lua.Initialize(null, () =>
        {
            luaState = lua.LuaState;
            completed();
        });
    }

    void InitSubpackage()
    {
        Reached("InitSubpackage");
        // The subpackage manager plugs in here with DealPatchVersion as its completion.
        DealPatchVersion();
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

    void InitLocalAssetDict()
    {
        Reached("InitLocalAssetDict");
        localAssetSet.Clear();
        ListLocalFiles(localResPath, localAssetSet);
        // The asset manager's set of local files and the subpackage manager's SetLocalDict plug in here.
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
                into.Add(name + "/" + Path.GetRelativePath(dir, file).Replace('\\', '/'));
            }
        }
    }

    void InitLuaAssetLoader()
    {
        Reached("InitLuaAssetLoader");
        loadingPage?.Show(CnRes.ENTER_2);
        loadingPage?.Progress(CnRes.TIPS_6, 10);
        // The script loader plugs in here, with DealSetupLuaFiles as its completion.
        Log.Warn("start-up stopped at InitLuaAssetLoader: the script loader is not part of this client yet");
    }

    void HandPathsToAssetSystem()
    {
        // The asset manager takes localResPath and editorResPath (and its editor mode) here once it exists.
    }
}
