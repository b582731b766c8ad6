using System.Text.Json;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.Native;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// The Android bridge on "SdkGameObject": calls methods of the current activity and receives the native
/// side's messages by method name. Texts from the native side reach the scripts as string arguments,
/// never as Lua source. Every frame a released back key (Escape) is passed to the activity, which decides
/// what follows (it may answer <c>OnShowExitConfirmPanel</c>).
/// </summary>
public sealed class AndroidSdk : Component, INativeMessageReceiver
{
    /// <summary>Seconds of the frame clock between two accepted payment requests.</summary>
    public const double CHARGE_INTERVAL = 1.0;

    public LuaState? luaContext;
    public Action<string, string, string>? loginCallback;

    /// <summary>Frame-clock time of the last accepted payment request; none yet at start.</summary>
    public double clickChargeTime = double.NegativeInfinity;

    protected override void Awake() => luaContext = ScriptCalls.MainState;

    protected override void Update()
    {
        if (World!.Input.GetKeyUp(Key.Escape))
        {
            OnBackButtonClick();
        }
    }

    protected override void OnApplicationPause(bool paused) => CSSleepManager.GetInstance().OnApplicationPause(paused);

    /// <summary>Stores the callback and asks the activity for its login view; the answer is <c>OnloginOnFinish</c>.</summary>
    public void ShowLoginView(Action<string, string, string>? callback)
    {
        loginCallback = callback;
        Activity("showLoginView");
    }

    [LuaExport("ShowLoginView")]
    public void ShowLoginViewForScripts(LuaFunction? callback)
    {
        ShowLoginView(callback == null ? null : (t, g, p) => ScriptCalls.Call(callback, t, g, p));
    }

    /// <summary>
    /// Sends the payment request, unless one was accepted less than a second of frame-clock time ago. A
    /// table with a wrong value raises to the script; nothing is sent and the guard does not start.
    /// </summary>
    [LuaExport("ShowChargeView")]
    public void ShowChargeView(LuaTable table)
    {
        double now = World!.Time.Time;
        if (now - clickChargeTime < CHARGE_INTERVAL)
        {
            Log.Info("ShowChargeView: a payment request was sent less than a second ago; this one is ignored");
            return;
        }
        string json = SdkJson.PaymentRequest(table);
        clickChargeTime = now;
        Activity("ShowChargeView", json);
    }

    [LuaExport("SendExtendDataRoleCreate")]
    public void SendExtendDataRoleCreate(LuaTable table) => Activity("SendExtendDataRoleCreate", SdkJson.RoleReport(table));

    [LuaExport("SendExtendDataRoleLogin")]
    public void SendExtendDataRoleLogin(LuaTable table) => Activity("SendExtendDataRoleLogin", SdkJson.RoleReport(table));

    [LuaExport("SendExtendDataRoleLevelUpdate")]
    public void SendExtendDataRoleLevelUpdate(LuaTable table) => Activity("SendExtendDataRoleLevelUpdate", SdkJson.RoleReport(table));

    [LuaExport("OnBackButtonClick")]
    public void OnBackButtonClick() => Activity("OnBackButtonClick");

    [LuaExport("OnShowLoginView")]
    public void OnShowLoginView() => Activity("OnShowLoginView");

    [LuaExport("GetDeviceIdIMEI")]
    public string GetDeviceIdIMEI() => Activity("GetDeviceIdIMEI")?.ToString() ?? "";

    [LuaExport("ExitGame")]
    public void ExitGame() => World!.Quit();

    [LuaExport("OnPause")]
    public void OnPause()
    {
    }

    [LuaExport("OnResume")]
    public void OnResume()
    {
    }

    public bool OnNativeMessage(string method, string payload)
    {
        switch (method)
        {
            case "OnloginOnFinish":
                OnloginOnFinish(payload);
                return true;
            case "OnSdkCallfunc":
                ScriptCalls.CallSingleton(State(), "SdkManager", "OnSdkCallfunc", logMissing: false, payload);
                return true;
            case "OnShowExitConfirmPanel":
                ScriptCalls.CallSingleton(State(), "ExitConfirmManager", "OpenWindow", logMissing: true);
                return true;
            case "OnRelogin":
                ScriptCalls.CallSingleton(State(), "SdkManager", "SdkRelogin", logMissing: true, payload == "Show" ? true : payload);
                return true;
            case "OnPause":
            case "OnResume":
                return true;
            default:
                return false;
        }
    }

    /// <summary>The native side's login result: JSON with the texts "token", "gid" and "pid".</summary>
    public void OnloginOnFinish(string text)
    {
        string token, gid, pid;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }
            token = Member(r, "token");
            gid = Member(r, "gid");
            pid = Member(r, "pid");
        }
        catch (JsonException e)
        {
            Log.Error("登录结果格式错误: " + e.Message);
            return;
        }
        loginCallback?.Invoke(token, gid, pid);
    }

    static string Member(JsonElement r, string key) =>
        r.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new JsonException($"\"{key}\" is missing or not a text");

    LuaState? State() => luaContext is { IsClosed: false } ? luaContext : luaContext = ScriptCalls.MainState;

    object? Activity(string method, params object?[] args)
    {
        try
        {
            return World!.Native.CallActivity(method, args);
        }
        catch (Exception e)
        {
            Log.Error($"activity call {method} failed: {e.Message}");
            return null;
        }
    }
}
