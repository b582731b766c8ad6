using System.Text;

namespace QuillMoor.Engine.Net;

/// <summary>
/// One download in flight. The transfer runs on the thread pool; the main thread polls
/// <see cref="IsDone"/> (a routine can yield the download itself) and then reads the result.
/// </summary>
public sealed class WebDownload : IAsyncRequest, IDisposable
{
    readonly CancellationTokenSource cancel = new();
    volatile bool done;
    byte[]? data;

    internal WebDownload(string url, int timeoutSeconds, long maxBytes, string? saveTo)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        MaxBytes = maxBytes;
        SaveTo = saveTo;
    }

    /// <summary>
    /// When set, the body of a successful reply is written to this file (flushed to the disk) instead of
    /// being kept in <see cref="Data"/>, which stays empty; a failed download leaves no file there.
    /// </summary>
    public string? SaveTo { get; }

    /// <summary>Bytes the reply may have; a longer one fails the download as a network error.</summary>
    public long MaxBytes { get; }

    public string Url { get; }

    public int TimeoutSeconds { get; }

    public bool IsDone => done;

    /// <summary>Could not reach the server, timed out, was cancelled, or the file could not be read.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    public bool Succeeded => done && !IsNetworkError && !IsHttpError;

    /// <summary>HTTP status code; 200 for a file read, 0 when nothing answered.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Bytes received so far divided by the announced length, 0..1.</summary>
    public float Progress { get; private set; }

    public long BytesReceived { get; private set; }

    /// <summary>The body; empty until done, and after <see cref="Dispose"/>.</summary>
    public byte[] Data => data ?? [];

    public string Text => Encoding.UTF8.GetString(Data);

    internal CancellationToken Token => cancel.Token;

    internal void ReportProgress(long received, long? total)
    {
        BytesReceived = received;
        if (total is > 0)
        {
            Progress = Math.Clamp((float)received / total.Value, 0, 1);
        }
    }

    internal void Complete(byte[] body, int code)
    {
        data = body;
        ResponseCode = code;
        Progress = 1;
        done = true;
    }

    internal void FailHttp(int code, string reason, byte[] body)
    {
        data = body;
        ResponseCode = code;
        IsHttpError = true;
        Error = $"HTTP/1.1 {code} {reason}";
        done = true;
    }

    internal void FailNetwork(string error)
    {
        IsNetworkError = true;
        Error = error;
        done = true;
    }

    /// <summary>Stops the transfer (it then fails with "Request aborted") and drops the body.</summary>
    public void Dispose()
    {
        if (!done)
        {
            cancel.Cancel();
        }
        data = null;
    }
}
