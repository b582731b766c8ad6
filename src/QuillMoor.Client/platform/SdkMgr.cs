using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

using World = QuillMoor.Engine.World;

/// <summary>
/// The client's end of the platform SDK: makes the persistent "SdkGameObject" with its bridge component
/// and keeps the last login (token, gid, pid). The game context makes one when the update chain has
/// completed; with the no-SDK setting no object is made and every call reaches nothing.
/// </summary>
public sealed class SdkMgr
{
    public const string SDK_OBJECT_NAME = "SdkGameObject";

    public readonly IPlatformContext ctx;
    public SceneObject? sdkObject;

    /// <summary>The Android bridge (also the desktop's), once <see cref="InitSdk"/> has made it.</summary>
    [LuaExport]
    public AndroidSdk? androidBridge;

    /// <summary>The iOS bridge, on iOS.</summary>
    [LuaExport]
    public IosSdk? iosBridge;
    LuaFunction? loginCallback;
    Action<string, string, string>? nativeLoginCallback;

    public SdkMgr(IPlatformContext context) => ctx = context ?? throw new ArgumentNullException(nameof(context));

    /// <summary>The last login's token (empty until a login has finished).</summary>
    [LuaExport]
    public string token = "";

    [LuaExport]
    public string gid = "";

    [LuaExport]
    public string pid = "";

    /// <summary>
    /// Makes "SdkGameObject" (kept across scenes) with its bridge: the iOS one on iOS, the Android one
    /// elsewhere (the desktop's native side answers the Android activity calls). Nothing with the no-SDK setting.
    /// </summary>
    [LuaExport("InitSdk")]
    public void InitSdk()
    {
        if (ctx.NoSdk)
        {
            Log.Info("no-SDK setting: the platform SDK is not started");
            return;
        }
        World world = ctx.World;
        sdkObject ??= world.Find(SDK_OBJECT_NAME, includeInactive: true) ?? world.CreateObject(SDK_OBJECT_NAME);
        world.KeepAcrossScenes(sdkObject);
        if (world.Paths.Platform == "ios")
        {
            iosBridge = sdkObject.GetOrAddComponent<IosSdk>();
        }
        else
        {
            androidBridge = sdkObject.GetOrAddComponent<AndroidSdk>();
        }
    }

    /// <summary>Shows the platform's login; the callback gets (token, gid, pid) once the native side has answered.</summary>
    [LuaExport("ShowLoginView")]
    public void ShowLoginView(LuaFunction? callback)
    {
        if (callback != null)
        {
            ScriptCalls.Store(ref loginCallback, callback);
        }
        StartLogin();
    }

    /// <summary>The same for native callers (the demo's start, tests).</summary>
    public void ShowLoginView(Action<string, string, string>? callback)
    {
        if (callback != null)
        {
            nativeLoginCallback = callback;
        }
        StartLogin();
    }

    void StartLogin()
    {
        if (androidBridge == null)
        {
            Log.Warn("ShowLoginView: there is no SDK bridge on this platform");
            return;
        }
        androidBridge.ShowLoginView(OnLogin);
    }

    void OnLogin(string newToken, string newGid, string newPid)
    {
        token = newToken;
        gid = newGid;
        pid = newPid;
        nativeLoginCallback?.Invoke(newToken, newGid, newPid);
        ScriptCalls.Call(loginCallback, newToken, newGid, newPid);
    }
}
