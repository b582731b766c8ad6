using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QuillMoor.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, for download tests: "/ok" answers 200 with a
/// body, "/missing" 404, "/hang" accepts the request and never answers. One request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public const string OK_BODY = "你好, loopback";

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> held = new();
    int requests;

    readonly Socket refusing = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public LoopbackHttpServer()
    {
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public int Requests => Volatile.Read(ref requests);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        NetworkStream stream = client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[4096];
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                client.Dispose();
                return;
            }
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        Interlocked.Increment(ref requests);
        string path = request.ToString().Split(' ')[1];
        if (path == "/hang")
        {
            lock (held)
            {
                held.Add(client);
            }
            return;
        }
        if (path is "/huge" or "/endless")
        {
            await ServeOversized(client, stream, path == "/huge");
            return;
        }
        (int code, string reason, string body) = path == "/ok" ? (200, "OK", OK_BODY) : (404, "Not Found", "no such page");
        byte[] bodyBytes = Encoding.UTF8.GetBytes(body);
        string head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bodyBytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        await stream.WriteAsync(bodyBytes, stop.Token);
        client.Dispose();
    }

    /// <summary>
    /// "/huge" announces 2,000,000,000 bytes and sends 64 KB; "/endless" sends 64 KB chunks until the client
    /// goes (at most 1 GB).
    /// </summary>
    async Task ServeOversized(TcpClient client, NetworkStream stream, bool announced)
    {
        string head = announced
            ? "HTTP/1.1 200 OK\r\nContent-Length: 2000000000\r\nConnection: close\r\n\r\n"
            : "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        byte[] chunk = new byte[64 * 1024];
        byte[] chunkHead = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
        byte[] crlf = "\r\n"u8.ToArray();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            for (int i = 0; i < (announced ? 1 : 16384); i++)
            {
                if (!announced)
                {
                    await stream.WriteAsync(chunkHead, stop.Token);
                }
                await stream.WriteAsync(chunk, stop.Token);
                if (!announced)
                {
                    await stream.WriteAsync(crlf, stop.Token);
                }
            }
            if (announced)
            {
                // Hold the connection, as a server that never sends the rest.
                await Task.Delay(TimeSpan.FromSeconds(30), stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went, as it should.
        }
        client.Dispose();
    }

    /// <summary>
    /// A loopback URL on a port that is bound and never listens, so connecting is refused; the port is held
    /// while the server lives, so no other process can start listening on it meanwhile.
    /// </summary>
    public string RefusedUrl => $"http://127.0.0.1:{((IPEndPoint)refusing.LocalEndPoint!).Port}/ok";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        refusing.Dispose();
        lock (held)
        {
            foreach (TcpClient c in held)
            {
                c.Dispose();
            }
        }
    }
}
