using QuillMoor.Client.Update;
using QuillMoor.Engine.Net;

namespace QuillMoor.Client.Core;

/// <summary>What a <see cref="WebRequest"/> fetches and whom it tells; the same object serves every retry.</summary>
public sealed class WebRequestInfo
{
    /// <summary>The URL; on the last try it may be switched to the server's address form.</summary>
    public string path = "";

    /// <summary>Gets the finished download (body in <see cref="WebDownload.Data"/>) and <see cref="args"/>; the download is disposed afterwards.</summary>
    public Action<WebDownload, string>? webSucceCallback;

    /// <summary>Gets the file description and the error text after the last try failed.</summary>
    public Action<VersionEntry?, string>? webFailCallback;

    /// <summary>When not blank, every failed try asks the user before the retry.</summary>
    public string alertTxt = "";

    public int tryCount = 3;

    /// <summary>Seconds.</summary>
    public int timeout = 8;

    /// <summary>Bytes the reply may have (a patch file: its listed size); a longer reply fails the try.</summary>
    public long maxBytes = QuillMoor.Engine.Net.WebClient.DEFAULT_MAX_BYTES;

    /// <summary>When set, the reply is written to this file as it arrives instead of being held in memory.</summary>
    public string? saveTo;

    public bool useRandom;

    public WebDownload? webRequest;

    public string args = "";

    /// <summary>Not used.</summary>
    public bool isHttps;
}
