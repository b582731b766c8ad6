using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace QuillMoor.Client.Tests.Asset;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving files from memory and recording every request (path and query).
/// It binds port 0 and reads back the port it got, so it never races another process for a port.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly WebApplication app;
    readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();

    public LoopbackServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(AnswerAsync);
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
    }

    public string BaseUrl { get; }

    /// <summary>Requests received so far, as path plus query ("/pc_patch/3/abc?version=3").</summary>
    public string[] Requests => requests.ToArray();

    public void Serve(string path, byte[] body) => files[path] = body;

    async Task AnswerAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        requests.Enqueue(path + context.Request.QueryString.Value);
        if (files.TryGetValue(path, out byte[]? body))
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        }
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }
}
