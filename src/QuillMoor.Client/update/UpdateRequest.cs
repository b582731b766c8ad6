using QuillMoor.Engine.Net;

namespace QuillMoor.Client.Update;

/// <summary>
/// One file the update pipeline fetches over HTTP, handed to <see cref="IUpdateContext.Download"/>: the
/// context's web request runs it with its retries (the last try on the server's address form; with an
/// alert text each retry asks the user first) and reports to the callbacks.
/// </summary>
public sealed class UpdateRequest
{
    public string Url { get; init; } = "";

    public int TryCount { get; init; } = 3;

    /// <summary>Seconds per try.</summary>
    public int Timeout { get; init; } = 8;

    /// <summary>Bytes the reply may have; a longer reply fails the try.</summary>
    public long MaxBytes { get; init; } = WebClient.DEFAULT_MAX_BYTES;

    /// <summary>When set, the reply is written to this file as it arrives instead of being held in memory.</summary>
    public string? SaveTo { get; init; }

    /// <summary>When not blank, every failed try asks the user before the retry.</summary>
    public string AlertText { get; init; } = "";

    /// <summary>Adds a random query so that no cache answers.</summary>
    public bool UseRandom { get; init; }

    /// <summary>Handed back to <see cref="Succeeded"/>.</summary>
    public string Args { get; init; } = "";

    /// <summary>The listed file this request fetches, handed to <see cref="Failed"/>.</summary>
    public VersionEntry? File { get; init; }

    /// <summary>Gets the finished download and <see cref="Args"/>; the download is disposed afterwards.</summary>
    public Action<WebDownload, string>? Succeeded { get; init; }

    /// <summary>Gets <see cref="File"/> and the error text after the last try failed.</summary>
    public Action<VersionEntry?, string>? Failed { get; init; }

    /// <summary>Set by the context: the bytes of the try in flight.</summary>
    internal Func<long>? InFlight { get; set; }

    /// <summary>Bytes received so far by the try in flight (0 between tries).</summary>
    public long BytesReceived => InFlight?.Invoke() ?? 0;
}
