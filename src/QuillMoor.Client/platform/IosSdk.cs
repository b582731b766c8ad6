/*
 * Receives JSON messages from the native side and turns them into calls of script callbacks kept
 * in fields. Scripts first store a callback through an operation such as SDKInit or Pay; later
 * OnNativeMessage hands the payload to MessageFromSDK, which parses it, reads its "type" and
 * passes the chosen members to the matching callback. Pause and quit events go to the shared
 * CSSleepManager, and OnDestroy releases the stored callbacks.
 */
using System.Text.Json;
using QuillMoor.Engine;
using QuillMoor.Engine.Native;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// The iOS bridge on "SdkGameObject". Only its incoming message is live in this build: the native side
/// sends <c>MessageFromSDK</c> with a JSON object whose "type" picks the stored callback to call. The
/// outgoing operations store their callbacks and send nothing (iOS native calls are empty).
/// </summary>
public sealed class IosSdk : Component, INativeMessageReceiver
{
    public const string ERROR_FORMAT = "消息格式错误";
    public const string WARN_UNKNOWN_TYPE = "VexSdk发送了无法处理的消息类型: ";

    public LuaFunction? initCallback;
    public LuaFunction? loginCallback;
    public LuaFunction? logoutCallback;
    public LuaFunction? payCallback;
    public LuaFunction? shareCallback;
    public LuaState? luaState;

    protected override void Awake() => luaState = ScriptCalls.MainState;

    protected override void OnApplicationPause(bool paused) => CSSleepManager.GetInstance().OnApplicationPause(paused);

    /// <summary>
    /// Leaves the screen undimmed on exit, since ResetLight also asks the activity to undo the
    /// sleep brightness.
    /// </summary>
    protected override void OnApplicationQuit() => CSSleepManager.GetInstance().ResetLight();

    protected override void OnDestroy()
    {
        // Fields never set are null and are skipped; all five are cleared afterwards so that none
        // keeps a disposed handle.
        foreach (LuaFunction? f in new[] { initCallback, loginCallback, logoutCallback, payCallback, shareCallback })
        {
            f?.Dispose();
        }
        initCallback = loginCallback = logoutCallback = payCallback = shareCallback = null;
    }

    /// <summary>The scripts' share callback (called by "share_callback" when set).</summary>
    [LuaExport("shareCallback")]
    public LuaFunction? ShareCallback
    {
        get => shareCallback;
        set => ScriptCalls.Store(ref shareCallback, value);
    }

    /// <summary>
    /// True means the method name was recognised, not that the payload was usable: malformed JSON
    /// is logged and still answers true.
    /// </summary>
    public bool OnNativeMessage(string method, string payload)
    {
        if (method != "MessageFromSDK")
        {
            return false;
        }
        MessageFromSDK(payload);
        return true;
    }

    [LuaExport("MessageFromSDK")]
    public void MessageFromSDK(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? "");
        }
        catch (JsonException)
        {
            Log.Error(ERROR_FORMAT);
            return;
        }
        // The parsed elements are readable only until the document is disposed, so the callbacks
        // run inside this block and receive strings, not elements.
        using (doc)
        {
            JsonElement m = doc.RootElement;
            // Valid JSON need not be an object: [1] parses, but TryGetProperty would throw on it,
            // so it is rejected here.
            if (m.ValueKind != JsonValueKind.Object)
            {
                Log.Error(ERROR_FORMAT);
                return;
            }
            string? type = Text(m, "type");
            switch (type)
            {
                case "init_callback":
                    ScriptCalls.Call(initCallback, "");
                    break;
                case "login_callback":
                    // Absent login members become empty strings, so the callback gets three
                    // strings in the order token, gid, pid.
                    ScriptCalls.Call(loginCallback, Text(m, "token") ?? "", Text(m, "gid") ?? "", Text(m, "pid") ?? "");
                    break;
                case "pay_callback":
                    // Unlike the login values, an absent error stays null. A numeric one arrives
                    // as text, so 12 is passed as "12".
                    ScriptCalls.Call(payCallback, Text(m, "error"));
                    break;
                case "share_callback":
                    ScriptCalls.Call(shareCallback, Text(m, "error"));
                    break;
                // Accepted without action, which keeps it out of the unknown-type warning below.
                case "change_account":
                    break;
                default:
                    Log.Warn(WARN_UNKNOWN_TYPE + type);
                    break;
            }
        }
    }

    [LuaExport("SDKInit")]
    public void SDKInit(LuaTable? config, LuaFunction? callback)
    {
        // The table handle is released unread; only the callback is kept, for the later
        // "init_callback" message.
        config?.Dispose();
        ScriptCalls.Store(ref initCallback, callback);
    }

    [LuaExport("ShowLoginView")]
    public void ShowLoginView(LuaFunction? callback) => ScriptCalls.Store(ref loginCallback, callback);

    [LuaExport("Logout")]
    public void Logout(LuaFunction? callback) => ScriptCalls.Store(ref logoutCallback, callback);

    [LuaExport("Pay")]
    public void Pay(LuaTable? table, LuaFunction? callback)
    {
        table?.Dispose();
        ScriptCalls.Store(ref payCallback, callback);
    }

    [LuaExport("ShowAccountCenter")]
    public void ShowAccountCenter()
    {
    }

    [LuaExport("ChangeAccount")]
    public void ChangeAccount()
    {
    }

    [LuaExport("ShowAssistiveTouch")]
    public void ShowAssistiveTouch()
    {
    }

    [LuaExport("HideAssistiveTouch")]
    public void HideAssistiveTouch()
    {
    }

    [LuaExport("StatisticsInfo")]
    public void StatisticsInfo(LuaTable? table) => table?.Dispose();

    [LuaExport("GetChannelNum")]
    public string GetChannelNum() => "";

    [LuaExport("GetPlatformId")]
    public int GetPlatformId() => 0;

    [LuaExport("LuaTableToJsonData")]
    public string LuaTableToJsonData(LuaTable table) => SdkJson.LuaTableToJsonData(table);

    /// <summary>A member's text form: a string as it is, a number as its JSON text; null when absent or not a scalar.</summary>
    static string? Text(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out JsonElement v))
        {
            return null;
        }
        // GetRawText keeps a number exactly as sent, so 1.50 stays "1.50". JSON null, objects and
        // arrays give null, just like a missing member.
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }
}
