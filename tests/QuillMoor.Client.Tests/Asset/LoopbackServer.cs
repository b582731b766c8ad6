using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace QuillMoor.Client.Tests.Asset;

/// <summary>A real HTTP server on 127.0.0.1 serving files from memory and recording every request (path and query).</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    readonly Task loop;

    public LoopbackServer()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>Requests received so far, as path plus query ("/pc_patch/3/abc?version=3").</summary>
    public string[] Requests => requests.ToArray();

    public void Serve(string path, byte[] body) => files[path] = body;

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            string path = context.Request.Url!.AbsolutePath;
            requests.Enqueue(path + context.Request.Url.Query);
            using HttpListenerResponse response = context.Response;
            if (files.TryGetValue(path, out byte[]? body))
            {
                response.StatusCode = 200;
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            }
            else
            {
                response.StatusCode = 404;
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
