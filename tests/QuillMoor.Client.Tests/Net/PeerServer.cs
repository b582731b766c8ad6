using System.Net;
using System.Net.Sockets;

namespace QuillMoor.Client.Tests.Net;

/// <summary>A loopback TCP listener on a free port standing in for the game server, one peer at a time.</summary>
public sealed class PeerServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public PeerServer(int backlog = 16) => listener.Start(backlog);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The next connection, or a failed assertion after the time-out.</summary>
    public Peer Accept(double seconds = 10)
    {
        Task<TcpClient> accept = listener.AcceptTcpClientAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(seconds)), "no client connected in time");
        return new Peer(accept.Result);
    }

    /// <summary>A connection waiting to be accepted, or null after a short wait.</summary>
    public Peer? TryAccept(int milliseconds = 50)
    {
        for (int waited = 0; !listener.Pending(); waited++)
        {
            if (waited >= milliseconds)
            {
                return null;
            }
            Thread.Sleep(1);
        }
        return new Peer(listener.AcceptTcpClient());
    }

    public void Dispose() => listener.Stop();
}

/// <summary>The server's end of one connection.</summary>
public sealed class Peer : IDisposable
{
    readonly TcpClient client;

    public Peer(TcpClient client)
    {
        this.client = client;
        client.ReceiveTimeout = 10_000;
        client.NoDelay = true;
    }

    public NetworkStream Stream => client.GetStream();

    public byte[] Read(int count)
    {
        var data = new byte[count];
        Stream.ReadExactly(data);
        return data;
    }

    /// <summary>True when nothing more arrives within the wait.</summary>
    public bool Quiet(int milliseconds = 200) => !client.Client.Poll(milliseconds * 1000, SelectMode.SelectRead);

    /// <summary>Waits until the client closes its end (true) or the wait runs out (false).</summary>
    public bool ClosedByClient(int milliseconds = 2000)
    {
        if (!client.Client.Poll(milliseconds * 1000, SelectMode.SelectRead))
        {
            return false;
        }
        try
        {
            return client.Client.Available == 0 && client.Client.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Write(params byte[] bytes) => Stream.Write(bytes);

    public void WriteFrame(int cmd, params byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), (uint)(body.Length + 2));
        BitConverter.TryWriteBytes(frame.AsSpan(4, 2), (ushort)cmd);
        body.CopyTo(frame, 6);
        Stream.Write(frame);
    }

    public void Dispose() => client.Dispose();
}
