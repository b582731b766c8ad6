using System.Net.Sockets;
using QuillMoor.Client.Net;

namespace QuillMoor.Client.Tests.Net;

/// <summary>A server that sends random and mutated frames: the client survives each, and connects again after each break.</summary>
public sealed class HostileServerTests : IDisposable
{
    const int FRAMES = 10_000;

    readonly SocketFixture f = new();
    readonly PeerServer server = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
        server.Dispose();
    }

    enum Ending
    {
        None,

        /// <summary>The framing is broken: the client must end the connection.</summary>
        ByClient,

        /// <summary>The length is a little off; the server closes the connection after it, mid-frame or mid-stream.</summary>
        ByServer,
    }

    /// <summary>
    /// Mostly frames whose length is right and whose command and body are random, plausible or carry one flipped
    /// bit (they decode, fail to decode or are dropped); one in eight breaks the framing: a length below 2 or above
    /// the limit, random bytes, or a length a little off followed by the server closing.
    /// </summary>
    static List<(byte[] Bytes, Ending End)> HostileFrames(int seed)
    {
        var random = new Random(seed);
        var frames = new List<(byte[], Ending)>(FRAMES);
        int[] commands = [10, 11, 12, 13, 99];
        for (int i = 0; i < FRAMES; i++)
        {
            int kind = random.Next(32);
            byte[] body = new byte[random.Next(0, 40)];
            random.NextBytes(body);
            if (kind < 12 && body.Length >= 6)
            {
                // A plausible body of command 11: a short name, so the decoder reaches the array before it fails.
                BitConverter.TryWriteBytes(body.AsSpan(4, 2), (ushort)random.Next(0, 4));
            }
            byte[] frame = Frame(commands[random.Next(commands.Length)], body);
            Ending end = Ending.None;
            switch (kind)
            {
                case 26 or 27:
                    frame[4 + random.Next(frame.Length - 4)] ^= (byte)(1 << random.Next(8));
                    break;
                case 28:
                    BitConverter.TryWriteBytes(frame.AsSpan(0, 4), (uint)Math.Max(2, frame.Length - 4 + random.Next(-8, 9)));
                    end = Ending.ByServer;
                    break;
                case 29 or 30:
                    BitConverter.TryWriteBytes(frame.AsSpan(0, 4), random.Next(2) == 0 ? (uint)random.Next(0, 2) : (uint)random.Next(4097, int.MaxValue));
                    end = Ending.ByClient;
                    break;
                case 31:
                    random.NextBytes(frame);
                    BitConverter.TryWriteBytes(frame.AsSpan(0, 4), (uint)random.Next(4097, int.MaxValue));
                    end = Ending.ByClient;
                    break;
            }
            frames.Add((frame, end));
        }
        return frames;
    }

    static byte[] Frame(int cmd, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), (uint)(body.Length + 2));
        BitConverter.TryWriteBytes(frame.AsSpan(4, 2), (ushort)cmd);
        body.CopyTo(frame, 6);
        return frame;
    }

    [Fact]
    public void Ten_thousand_hostile_frames_never_crash_the_client_every_break_is_reported_and_the_next_connect_works()
    {
        f.Socket.MaxFrameLength = 4096;
        List<(byte[] Bytes, Ending End)> frames = HostileFrames(20261230);
        int next = 0;
        int connections = 0;
        bool stop = false;
        Exception? serverFailure = null;
        var serving = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    Peer? accepted = server.TryAccept();
                    if (accepted == null)
                    {
                        continue;
                    }
                    using Peer peer = accepted;
                    Interlocked.Increment(ref connections);
                    try
                    {
                        peer.Read(23);
                        while (Volatile.Read(ref next) < frames.Count)
                        {
                            (byte[] bytes, Ending end) = frames[next];
                            peer.Write(bytes);
                            Interlocked.Increment(ref next);
                            // Frames written after a break would be lost unread: the next one waits for the next connection.
                            if (end == Ending.ByServer)
                            {
                                break;
                            }
                            if (end == Ending.ByClient)
                            {
                                Assert.True(peer.ClosedByClient(), $"frame {next - 1} ({Convert.ToHexString(bytes)}) did not end the connection");
                                break;
                            }
                        }
                    }
                    catch (IOException)
                    {
                        // The client ended this connection; the next frame goes to the next one.
                        Interlocked.Increment(ref next);
                    }
                }
            }
            catch (Exception e)
            {
                serverFailure = e;
            }
        })
        { IsBackground = true };
        serving.Start();

        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref next) < frames.Count || f.Socket.ConnectStatus != ConnectStatusEnum.DisConnect)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromMinutes(3), $"the run stalled at frame {next} after {connections} connections");
            Assert.Null(serverFailure);
            if (f.Socket.ConnectStatus == ConnectStatusEnum.DisConnect && Volatile.Read(ref next) < frames.Count)
            {
                f.Socket.CreatSocklet();
                f.Socket.Connect("127.0.0.1", server.Port);
            }
            f.Pump();
            Thread.Sleep(0);
        }
        Volatile.Write(ref stop, true);
        Assert.True(serving.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(serverFailure);
        for (int i = 0; i < 5; i++)
        {
            f.Pump();
        }

        Assert.True(connections > 100, $"only {connections} connections: the frames did not break the framing often enough");
        int connected = Count("connected");
        int disconnected = Count("disconnected");
        Assert.Equal(connections, connected);
        Assert.Equal(2 * connected, disconnected);
        Assert.True(Count("11") > 0 && log.Lines.Any(l => l.Text.Contains("解析协议数据 11 时发生异常", StringComparison.Ordinal)));

        f.Lua.DoString("events, received = {}, {}");
        using Peer clean = f.Connect(server);
        clean.Read(23);
        clean.WriteFrame(12, 200);
        f.RunUntil(() => f.Events == "connected 12", "a frame after the run");
        Assert.Equal(200.0, f.Lua.DoString("return received[1].v"));
    }

    int Count(string word) => Convert.ToInt32(f.Lua.DoString($"local n = 0 for _, e in ipairs(events) do if tostring(e) == '{word}' then n = n + 1 end end return n"));
}
