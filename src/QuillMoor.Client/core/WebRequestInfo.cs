using QuillMoor.Client.Update;
using QuillMoor.Engine.Net;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>What a <see cref="WebRequest"/> fetches and whom it tells; the same object serves every retry.</summary>
[LuaExport("WebRequestInfo")]
public sealed class WebRequestInfo
{
    /// <summary>The URL; on the last try it may be switched to the server's address form.</summary>
    [LuaExport]
    public string path = "";

    /// <summary>Gets the finished download (body in <see cref="WebDownload.Data"/>) and <see cref="args"/>; the download is disposed afterwards.</summary>
    public Action<WebDownload, string>? webSucceCallback;

    /// <summary>Gets the file description and the error text after the last try failed.</summary>
    public Action<VersionEntry?, string>? webFailCallback;

    /// <summary>When not blank, every failed try asks the user before the retry.</summary>
    [LuaExport]
    public string alertTxt = "";

    [LuaExport]
    public int tryCount = 3;

    /// <summary>Seconds.</summary>
    [LuaExport]
    public int timeout = 8;

    /// <summary>Bytes the reply may have (a patch file: its listed size); a longer reply fails the try.</summary>
    public long maxBytes = QuillMoor.Engine.Net.WebClient.DEFAULT_MAX_BYTES;

    /// <summary>When set, the reply is written to this file as it arrives instead of being held in memory.</summary>
    public string? saveTo;

    [LuaExport]
    public bool useRandom;

    public WebDownload? webRequest;

    [LuaExport]
    public string args = "";

    /// <summary>Not used.</summary>
    public bool isHttps;

    /// <summary>Made by a script: its URL is checked against <see cref="ScriptUrlPolicy"/> before each try.</summary>
    internal bool FromScripts { get; private set; }

    /// <summary>
    /// A request for the scripts: <paramref name="succeeded"/> gets the body (a string of its bytes) and
    /// <see cref="args"/>, <paramref name="failed"/> the error text after the last try; both functions are
    /// released once the request has ended either way. Start it with <c>WebRequest.New(info):Download()</c>.
    /// </summary>
    [LuaExport]
    public static WebRequestInfo New(string path, LuaFunction succeeded, LuaFunction failed)
    {
        ArgumentNullException.ThrowIfNull(succeeded);
        ArgumentNullException.ThrowIfNull(failed);
        var info = new WebRequestInfo { path = path ?? "", FromScripts = true };
        void Release()
        {
            succeeded.Dispose();
            failed.Dispose();
        }
        info.webSucceCallback = (download, args) =>
        {
            try
            {
                GameContext.CallAndRelease(succeeded, download.Data, args);
            }
            finally
            {
                Release();
            }
        };
        info.webFailCallback = (_, error) =>
        {
            try
            {
                GameContext.CallAndRelease(failed, error);
            }
            finally
            {
                Release();
            }
        };
        return info;
    }
}
