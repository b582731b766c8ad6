using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace QuillMoor.DevServer;

/// <summary>How a development update server runs.</summary>
public sealed class DevServerOptions
{
    /// <summary>The update server's tree: platform folders, patch folders, base settings.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>How many of the latest requests <see cref="DevServerHost.Requests"/> keeps.</summary>
    public int RequestLogSize { get; set; } = 1000;

    /// <summary>The address to listen on; loopback unless asked otherwise.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>
    /// A socket already bound and not yet listening, to listen on instead of <see cref="Address"/> and
    /// <see cref="Port"/>; the server owns it from then on. Until the server starts, connections to its port
    /// are refused and no other process can take the port: a caller can publish the server's URL (in a
    /// package's settings, say) and bring the server up later without racing anyone for the port.
    /// </summary>
    public Socket? ListenSocket { get; set; }

    /// <summary>Platform folder whose base settings the version service reports ("pc", "android", "ios", "mac").</summary>
    public string Platform { get; set; } = "pc";

    /// <summary>Path of the version service (the base settings' "game_path" is the server's URL plus this).</summary>
    public string VersionServicePath { get; set; } = "/game_path";

    /// <summary>
    /// Keys laid over the version service's reply: a value replaces the key, a JSON null removes it
    /// (e.g. {"game_version": "2.0.0", "size": "35.2MB"} or {"res_version": null}).
    /// </summary>
    public JsonObject? VersionReply { get; set; }

    /// <summary>
    /// Called for every request with its path; a status code answers the request with it at once (a test
    /// that plays a broken or unreachable server), null serves it normally.
    /// </summary>
    public Func<string, int?>? RequestFilter { get; set; }

    /// <summary>Lines below this level are dropped; <see cref="LogLevel.Debug"/> logs every request.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Where the server's log lines go; null writes them to the console.</summary>
    public Action<LogLevel, string>? LogSink { get; set; }
}
