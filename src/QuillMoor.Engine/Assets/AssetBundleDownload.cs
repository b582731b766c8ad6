using QuillMoor.Engine.Net;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// A bundle fetched over http(s) or from a file URL and parsed from memory on a worker thread. A routine
/// can wait for it. The transfer runs on the web client's threads; polling <see cref="IsDone"/> after the
/// transfer has ended starts the parse, so the parse never holds up the main thread.
/// </summary>
public sealed class AssetBundleDownload : IAsyncRequest, IDisposable
{
    readonly WebDownload download;
    readonly AssetBundleLoadOptions? options;
    readonly object gate = new();
    AssetBundleCreateRequest? parse;

    /// <param name="url">An http(s) or file URL; a plain local path is taken as a file URL.</param>
    /// <param name="name">Name used in errors; the last part of the URL's path when not given.</param>
    public AssetBundleDownload(WebClient web, string url, string? name = null, int timeoutSeconds = 8, AssetBundleLoadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = ToUrl(url);
        Name = name ?? NameOf(Url);
        this.options = options;
        download = web.Get(Url, timeoutSeconds);
    }

    public string Url { get; }

    public string Name { get; }

    public bool IsDone
    {
        get
        {
            if (!download.IsDone)
            {
                return false;
            }
            if (!download.Succeeded)
            {
                return true;
            }
            lock (gate)
            {
                parse ??= AssetBundle.LoadFromMemoryAsync(download.Data, Name, options);
            }
            return parse.IsDone;
        }
    }

    public bool IsNetworkError => download.IsNetworkError;

    public bool IsHttpError => download.IsHttpError;

    /// <summary>The transfer worked but the bytes are not a sound bundle.</summary>
    public bool IsDataError => parse is { IsDone: true, AssetBundle: null };

    public bool Succeeded => IsDone && AssetBundle != null;

    public int ResponseCode => download.ResponseCode;

    /// <summary>The transfer's error, else the parse's; empty on success.</summary>
    public string Error => download.Error.Length > 0 ? download.Error : parse?.Error ?? "";

    /// <summary>The bundle once done; null on any failure.</summary>
    public AssetBundle? AssetBundle => parse?.AssetBundle;

    /// <summary>The received bytes (for writing into a cache); empty after <see cref="Dispose"/>.</summary>
    public byte[] Data => download.Data;

    /// <summary>Stops the transfer if it still runs and drops the received bytes; the bundle stays the caller's.</summary>
    public void Dispose() => download.Dispose();

    static string ToUrl(string location)
    {
        // URLs go as they are ("file:////folder" included: the web client reads it as the local folder).
        if (location.Contains("://", StringComparison.Ordinal))
        {
            return location;
        }
        return new Uri(Path.GetFullPath(location)).AbsoluteUri;
    }

    static string NameOf(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : url;
        int slash = path.LastIndexOf('/');
        return Uri.UnescapeDataString(slash >= 0 ? path[(slash + 1)..] : path);
    }
}
