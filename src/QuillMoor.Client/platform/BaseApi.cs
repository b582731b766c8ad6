/*
 * Lets scripts call platform functions without touching a device: queries return constants,
 * commands discard their arguments, and the JSON conversion is handed to SdkJson. No state is kept
 * between calls, so their order does not matter.
 */
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// The neutral platform services, used where neither bridge applies: every operation does nothing and
/// answers an empty value, except <see cref="LuaTableToJsonData"/>.
/// </summary>
public sealed class BaseApi
{
    [LuaExport("GetNetworkType")]
    public string GetNetworkType() => "";

    /// <summary>
    /// A constant, not a reading: a value passed to SetScreenBrightness is not remembered, so
    /// setting 80 still reads back 0.
    /// </summary>
    [LuaExport("GetScreenBrightness")]
    public int GetScreenBrightness() => 0;

    [LuaExport("SetScreenBrightness")]
    public void SetScreenBrightness(int percent) => _ = percent;

    [LuaExport("OpenUrlAction")]
    public void OpenUrlAction(string? url) => _ = url;

    [LuaExport("GetPushClientId")]
    public string GetPushClientId() => "";

    [LuaExport("GetIDFA")]
    public string GetIDFA() => "";

    [LuaExport("CreateDirectory")]
    public void CreateDirectory(string? path) => _ = path;

    [LuaExport("IsMuted")]
    public bool IsMuted() => false;

    [LuaExport("IsIpv6")]
    public bool IsIpv6() => false;

    [LuaExport("CopyToClipboard")]
    public void CopyToClipboard(string? text) => _ = text;

    /// <summary>
    /// Disposing releases the Lua reference although nothing is shared, so the caller must not use
    /// the table afterwards; null is skipped.
    /// </summary>
    [LuaExport("InitShare")]
    public void InitShare(LuaTable? table) => table?.Dispose();

    [LuaExport("Share")]
    public void Share(LuaTable? table, int type)
    {
        _ = type;
        table?.Dispose();
    }

    [LuaExport("LogInfo")]
    public void LogInfo(string? functionName, string? arguments)
    {
        _ = functionName;
        _ = arguments;
    }

    /// <summary>
    /// Unlike the share calls, this method does not itself dispose the table, and an exception from
    /// SdkJson reaches the caller.
    /// </summary>
    [LuaExport("LuaTableToJsonData")]
    public string LuaTableToJsonData(LuaTable table) => SdkJson.LuaTableToJsonData(table);
}
