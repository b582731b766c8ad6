using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace QuillMoor.DevServer;

/// <summary>
/// A development update server: serves an update tree read-only over HTTP and answers the version service.
/// Runs inside the caller's process (the desktop client, a test) or alone from the command line.
/// </summary>
/// <remarks>
/// Files are served only from inside <see cref="DevServerOptions.ContentRoot"/>: the file provider refuses
/// rooted paths, ".." and hidden files, and files that a symbolic link places outside the folder; there is
/// no directory listing, and only GET and HEAD are answered.
/// </remarks>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>Longest a stop waits for requests in flight before it closes their connections.</summary>
    /// <summary>The base settings of a platform folder; the version service reads its versions.</summary>
    public const string BASE_SETTINGS_FILE = "_base_setting.json";

    /// <summary>The folder of the content tool's output that holds the update server's tree.</summary>
    public const string SERVER_FOLDER = "server";

    public static readonly TimeSpan shutdownTimeout = TimeSpan.FromMilliseconds(500);

    readonly WebApplication app;
    readonly DevServerOptions options;
    readonly string root;

    DevServerHost(WebApplication app, DevServerOptions options, string root, string url)
    {
        this.app = app;
        this.options = options;
        this.root = root;
        Url = url;
    }

    /// <summary>The bound base URL, e.g. "http://127.0.0.1:41234" (no trailing slash).</summary>
    public string Url { get; }

    /// <summary>The version service's URL.</summary>
    public string VersionServiceUrl => Url + options.VersionServicePath;

    /// <summary>
    /// The latest requests (at most <see cref="DevServerOptions.RequestLogSize"/>), oldest first, by path and
    /// query (tests count downloads with it); older ones are dropped, so a long-running server stays small.
    /// </summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    readonly Queue<string> requests = new();

    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.ContentRoot) || !Directory.Exists(options.ContentRoot))
        {
            throw new DirectoryNotFoundException($"content folder \"{options.ContentRoot}\" does not exist");
        }
        if (!options.VersionServicePath.StartsWith('/'))
        {
            throw new ArgumentException("the version service path must begin with \"/\"", nameof(options));
        }
        string root = Path.GetFullPath(options.ContentRoot);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        if (options.LogSink != null)
        {
            builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        }
        else
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        }
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // The framework's own per-request lines would double ours.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.ListenSocket is Socket bound)
        {
            if (bound.LocalEndPoint is not IPEndPoint endPoint)
            {
                throw new ArgumentException("the listen socket must be bound to an IP address and port", nameof(options));
            }
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => bound);
            builder.WebHost.ConfigureKestrel(k => k.Listen(endPoint));
        }
        else
        {
            builder.WebHost.ConfigureKestrel(k => k.Listen(options.Address, options.Port));
        }
        // The process that owns the server decides when it stops: the default lifetime would take
        // Ctrl+C and SIGTERM for itself, stop only the server and leave the process running.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        // Open keep-alive connections or a download in flight hold a stop no longer than this.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = shutdownTimeout);
        WebApplication app = builder.Build();
        DevServerHost? host = null;
        ILogger requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("requests");

        app.Use(async (context, next) =>
        {
            string path = context.Request.Path.Value ?? "/";
            host!.Record(path + context.Request.QueryString.Value);
            if (requestLog.IsEnabled(LogLevel.Debug))
            {
                context.Response.OnCompleted(() =>
                {
                    requestLog.LogDebug("{Method} {Path}{Query} -> {Status}", context.Request.Method, path, context.Request.QueryString.Value, context.Response.StatusCode);
                    return Task.CompletedTask;
                });
            }
            if (options.RequestFilter?.Invoke(path) is int status)
            {
                context.Response.StatusCode = status;
                return;
            }
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            await next(context);
        });
        app.MapGet(options.VersionServicePath, (HttpContext context) => host!.VersionReply(context));
        var files = new ContainedFileProvider(root);
        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });

        await app.StartAsync(cancel).ConfigureAwait(false);
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        host = new DevServerHost(app, options, root, url);
        return host;
    }

    /// <summary>
    /// The update server's tree named by <paramref name="path"/>: the tree itself (it holds
    /// PLATFORM/_base_setting.json), or the content tool's whole output, whose tree is its "server" folder.
    /// Throws <see cref="DirectoryNotFoundException"/> with a message for the user for anything else, rather
    /// than serving a folder where every request would be answered 404.
    /// </summary>
    public static string FindTree(string path, string platform)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"content folder \"{full}\" does not exist");
        }
        string marker = Path.Combine(platform, BASE_SETTINGS_FILE);
        if (File.Exists(Path.Combine(full, marker)))
        {
            return full;
        }
        string inner = Path.Combine(full, SERVER_FOLDER);
        if (File.Exists(Path.Combine(inner, marker)))
        {
            return inner;
        }
        throw new DirectoryNotFoundException($"\"{full}\" is not an update server's tree: it has no {marker}, nor {SERVER_FOLDER}/{marker} (the content tool writes the tree as OUT/{SERVER_FOLDER}; build the content first)");
    }

    void Record(string path)
    {
        lock (requests)
        {
            requests.Enqueue(path);
            while (requests.Count > Math.Max(0, options.RequestLogSize))
            {
                requests.Dequeue();
            }
        }
    }

    /// <summary>
    /// The version service: this server's URL as both CDN paths, and the resource and package versions of
    /// the platform's base settings, with <see cref="DevServerOptions.VersionReply"/> laid over them.
    /// </summary>
    IResult VersionReply(HttpContext context)
    {
        var reply = new JsonObject
        {
            ["cdn_path"] = Url,
            ["zenith_cdn_path"] = Url,
        };
        string settingsFile = Path.Combine(root, options.Platform, BASE_SETTINGS_FILE);
        if (File.Exists(settingsFile))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(settingsFile)) is JsonObject settings)
                {
                    foreach (string key in new[] { "res_version", "game_version" })
                    {
                        if (settings[key] is JsonNode value)
                        {
                            reply[key] = value.DeepClone();
                        }
                    }
                }
            }
            catch (JsonException e)
            {
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("version").LogWarning("bad base settings {File}: {Message}", settingsFile, e.Message);
            }
        }
        reply["gameName"] = context.Request.Query["gameName"].ToString();
        if (options.VersionReply != null)
        {
            foreach ((string key, JsonNode? value) in options.VersionReply)
            {
                if (value == null)
                {
                    reply.Remove(key);
                }
                else
                {
                    reply[key] = value.DeepClone();
                }
            }
        }
        return Results.Text(reply.ToJsonString(), "application/json; charset=utf-8");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
