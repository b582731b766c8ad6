using System.Globalization;
using System.Text.RegularExpressions;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

/// <summary>
/// Owns the process's one Lua service: installs the loader hook through which require finds script
/// source, extends package.path, sets the globals the scripts expect and runs the start-up scripts.
/// </summary>
public sealed partial class LuaSvrManager
{
    public const string REPAIR_PROMPT = "修复客户端\n检测到当前游戏有文件损坏，需要进行修复并<color=#dd1f43>重新下载</color>补丁文件，谢谢支持！";
    public const string SETUP_MODULE = "core/setupfiles";

    static readonly object instanceLock = new();
    static LuaSvrManager? instance;

    ILuaHostContext? ctx;
    LuaSvr? luaSrv;
    LuaState? luaState;

    /// <summary>An optional "/" then a run of word characters at the end of a module name.</summary>
    [GeneratedRegex(@"\/?(\w+)$")]
    private static partial Regex NameRegex();

    public static LuaSvrManager GetInstance()
    {
        lock (instanceLock)
        {
            return instance ??= new LuaSvrManager();
        }
    }

    /// <summary>Closes the service and drops the instance (between tests).</summary>
    public static void ResetInstance()
    {
        lock (instanceLock)
        {
            instance?.luaSrv?.Dispose();
            instance = null;
            ScriptErrors.Reset();
        }
    }

    /// <summary>The context; set it before <see cref="Initialize"/>.</summary>
    public ILuaHostContext? Context
    {
        get => ctx;
        set => ctx = value;
    }

    /// <summary>The main state's call budget and memory limit; set it before <see cref="Initialize"/>.</summary>
    public LuaLimits Limits { get; set; } = LuaLimits.None;

    /// <summary>The main state, once the service is ready; every subsystem that calls scripts reads it.</summary>
    public LuaState? LuaState => luaState;

    /// <summary>Starts the service; once it reports completion, runs <see cref="OnLuaSrvInitComplete"/> and then <paramref name="completion"/>.</summary>
    public void Initialize(Action<int>? progress, Action? completion)
    {
        if (ctx == null)
        {
            throw new InvalidOperationException("LuaSvrManager needs its context before Initialize");
        }
        if (luaSrv != null)
        {
            throw new InvalidOperationException("the Lua service is already started");
        }
        LuaLog.Writer ??= static (isError, text) =>
        {
            if (isError)
            {
                Log.Error(text);
            }
            else
            {
                Log.Debug(text);
            }
        };
        luaSrv = new LuaSvr();
        luaSrv.Init(progress, () =>
        {
            OnLuaSrvInitComplete();
            completion?.Invoke();
        }, Limits);
    }

    /// <summary>Installs the loader hook, extends package.path and publishes the main state.</summary>
    public void OnLuaSrvInitComplete()
    {
        LuaState state = luaSrv?.MainState ?? throw new InvalidOperationException("the Lua service has no main state");
        state.LoaderHook = LoadModule;
        luaState = state;
        SetupLuaPackagePath();
    }

    /// <summary>package.path gets ";" + local cache root + "/lua/?.lua", and that folder becomes readable for require.</summary>
    public void SetupLuaPackagePath()
    {
        LuaState state = RequireState();
        string root = RequireContext().LocalResPath;
        string current = state.GetGlobal("package.path") as string ?? "";
        state.SetGlobal("package.path", current + ";" + root + "/lua/" + "?.lua");
        state.AddScriptRoot(root + "/lua");
    }

    /// <summary>
    /// The globals every game script may rely on, set before any of them runs: "ctx" (any object with
    /// exported members), the global tables of the client's exported static members ("AssetManager",
    /// "AutoReleaseManager") and the start-up source line with the device's screen size in pixels.
    /// </summary>
    public void SetupGlobals(object context, int deviceWidth, int deviceHeight)
    {
        ArgumentNullException.ThrowIfNull(context);
        LuaState state = RequireState();
        state.SetGlobal("ctx", context);
        QuillMoor.Lua.Generated.LuaStaticExports.Register(state);
        state.DoString(StartupSource(deviceWidth, deviceHeight), "startup");
    }

    public static string StartupSource(int deviceWidth, int deviceHeight) =>
        "_ClientVer_= 8 Kiln2017=true REAL_SCREEN_WIDTH=" + deviceWidth.ToString(CultureInfo.InvariantCulture)
        + " REAL_SCREEN_HEIGHT=" + deviceHeight.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs "collectgarbage();" in the main state, as before each sweep of unused engine assets.</summary>
    public void CollectGarbage() => RequireState().DoString("collectgarbage();", "collect");

    /// <summary>The trailing run of letters, digits and "_" of a module name: "core/setupfiles" gives "setupfiles".</summary>
    public static string GetFileName(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        Match m = NameRegex().Match(moduleName);
        return m.Success ? m.Groups[1].Value : "";
    }

    /// <summary>
    /// The loader hook. Editor runs read plain files below the source tree's lua folders (a module
    /// name that climbs out of them is not found); other runs ask the script bundle loader.
    /// </summary>
    internal byte[]? LoadModule(string moduleName)
    {
        ILuaHostContext context = RequireContext();
        if (!context.Editor)
        {
            return context.LuaAssetLoader?.GetAsset(moduleName, GetFileName(moduleName));
        }
        string current = context.CurrentFolder.Replace('\\', '/');
        string folder;
        string relative;
        if (moduleName.StartsWith("data", StringComparison.Ordinal))
        {
            folder = current + "/../data/lua/";
            relative = moduleName.StartsWith("data/", StringComparison.Ordinal) ? moduleName["data/".Length..] : moduleName;
        }
        else
        {
            folder = current + "/../lua/";
            relative = moduleName;
        }
        string root = Path.GetFullPath(folder);
        string file = Path.GetFullPath(folder + relative + ".lua");
        if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
        {
            return null;
        }
        return File.ReadAllBytes(file);
    }

    ILuaHostContext RequireContext() => ctx ?? throw new InvalidOperationException("LuaSvrManager has no context");

    LuaState RequireState() => luaState ?? throw new InvalidOperationException("the Lua service is not ready");
}
