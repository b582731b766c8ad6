using System.Net;

namespace QuillMoor.Engine.Net;

/// <summary>
/// Downloads over http(s) and file URLs with a time-out. One shared <see cref="HttpClient"/> serves the
/// process (time-outs are per request), so connections are pooled and sockets are not exhausted.
/// </summary>
public sealed class WebClient
{
    public static WebClient Shared { get; } = new();

    readonly HttpClient http;

    public WebClient(HttpMessageHandler? handler = null)
    {
        http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("QuillMoor/1.0");
    }

    /// <summary>Bytes a reply may have unless the caller says otherwise.</summary>
    public const long DEFAULT_MAX_BYTES = 64L << 20;

    /// <summary>
    /// Starts a GET of <paramref name="url"/>; a time-out of 0 or less means none. A reply longer than
    /// <paramref name="maxBytes"/> fails the download, by its announced length before anything is kept
    /// and by what arrives when no length is announced.
    /// </summary>
    /// <param name="saveTo">When set, the body goes to this file as it arrives (see <see cref="WebDownload.SaveTo"/>).</param>
    public WebDownload Get(string url, int timeoutSeconds = 8, long maxBytes = DEFAULT_MAX_BYTES, string? saveTo = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var download = new WebDownload(url, timeoutSeconds, maxBytes, saveTo);
        _ = Task.Run(() => RunAsync(download));
        return download;
    }

    async Task RunAsync(WebDownload d)
    {
        using var timeout = new CancellationTokenSource();
        if (d.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(d.TimeoutSeconds));
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, d.Token);
        try
        {
            if (!Uri.TryCreate(NormalizeFileUrl(d.Url), UriKind.Absolute, out Uri? uri))
            {
                d.FailNetwork($"Malformed URL: {d.Url}");
                return;
            }
            if (uri.IsFile)
            {
                long length = new FileInfo(uri.LocalPath).Length;
                if (length > d.MaxBytes)
                {
                    d.FailNetwork(TooLarge(length, d.MaxBytes));
                    return;
                }
                if (d.SaveTo != null)
                {
                    await using FileStream source = File.OpenRead(uri.LocalPath);
                    await SaveAsync(source, d, length, 200, linked.Token).ConfigureAwait(false);
                    return;
                }
                byte[] bytes = await File.ReadAllBytesAsync(uri.LocalPath, linked.Token).ConfigureAwait(false);
                d.ReportProgress(bytes.Length, bytes.Length);
                d.Complete(bytes, 200);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                d.FailNetwork($"Unsupported protocol: {uri.Scheme}");
                return;
            }
            using HttpResponseMessage response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            long? total = response.Content.Headers.ContentLength;
            if (total > d.MaxBytes)
            {
                d.FailNetwork(TooLarge(total.Value, d.MaxBytes));
                return;
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            if (d.SaveTo != null && (int)response.StatusCode < 400)
            {
                await SaveAsync(body, d, total, (int)response.StatusCode, linked.Token).ConfigureAwait(false);
                return;
            }
            // The announced length only sizes the first buffer up to a point: the bytes still have to arrive.
            var buffer = new MemoryStream((int)Math.Clamp(total ?? 0, 16 * 1024, 1 << 20));
            byte[] chunk = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > d.MaxBytes)
                {
                    d.FailNetwork(TooLarge(buffer.Length + read, d.MaxBytes));
                    return;
                }
                buffer.Write(chunk, 0, read);
                d.ReportProgress(buffer.Length, total);
            }
            int code = (int)response.StatusCode;
            if (code >= 400)
            {
                d.FailHttp(code, response.ReasonPhrase ?? response.StatusCode.ToString(), buffer.ToArray());
            }
            else
            {
                d.Complete(buffer.ToArray(), code);
            }
        }
        catch (OperationCanceledException)
        {
            DeleteSaved(d);
            d.FailNetwork(timeout.IsCancellationRequested ? "Request timeout" : "Request aborted");
        }
        catch (HttpRequestException e)
        {
            DeleteSaved(d);
            d.FailNetwork(e.HttpRequestError == HttpRequestError.ConnectionError ? "Cannot connect to destination host" : e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteSaved(d);
            d.FailNetwork(e is FileNotFoundException or DirectoryNotFoundException ? $"Cannot find file: {d.Url}" : e.Message);
        }
        catch (Exception e)
        {
            DeleteSaved(d);
            // Anything else (an illegal file path, a handler fault) must still end the download:
            // a routine that waits on it would otherwise wait forever.
            d.FailNetwork(e.Message);
        }
    }

    /// <summary>Streams the body into the download's file, within its byte limit, and flushes it to the disk.</summary>
    static async Task SaveAsync(Stream body, WebDownload d, long? total, int code, CancellationToken token)
    {
        long received = 0;
        await using (var file = new FileStream(d.SaveTo!, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
        {
            byte[] chunk = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (received + read > d.MaxBytes)
                {
                    file.Close();
                    DeleteSaved(d);
                    d.FailNetwork(TooLarge(received + read, d.MaxBytes));
                    return;
                }
                await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                received += read;
                d.ReportProgress(received, total);
            }
            file.Flush(flushToDisk: true);
        }
        d.Complete([], code);
    }

    static void DeleteSaved(WebDownload d)
    {
        if (d.SaveTo == null)
        {
            return;
        }
        try
        {
            File.Delete(d.SaveTo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A partial file under its own name; the caller's next try writes over it.
        }
    }

    static string TooLarge(long bytes, long max) => $"reply too large: {bytes} bytes or more, at most {max} taken";

    /// <summary>
    /// The full local path that <see cref="Get"/> reads for a file URL (after the same normalisation, with
    /// "." and ".." segments and escapes resolved), or null when the URL is not an absolute file URL.
    /// </summary>
    public static string? LocalFileOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(NormalizeFileUrl(url), UriKind.Absolute, out Uri? uri) || !uri.IsFile || uri.IsUnc)
        {
            return null;
        }
        try
        {
            return Path.GetFullPath(uri.LocalPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// "file:///" + an absolute Unix folder gives "file:////folder", which URI parsing reads as a network share;
    /// off Windows such a URL means the local folder.
    /// </summary>
    internal static string NormalizeFileUrl(string url)
    {
        if (!OperatingSystem.IsWindows() && url.StartsWith("file:////", StringComparison.OrdinalIgnoreCase))
        {
            int slashes = "file:".Length;
            while (slashes < url.Length && url[slashes] == '/')
            {
                slashes++;
            }
            return "file:///" + url[slashes..];
        }
        return url;
    }
}
