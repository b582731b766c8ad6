using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using QuillMoor.Client.Net;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop voice layer's own connection to the development game server, as a phone's voice SDK has one to
/// its voice service: it logs in with the development token under the voice user's id, then carries the voice
/// room and voice file messages. Frames are written and read on worker tasks; what arrives waits in a queue for
/// the main thread (<see cref="TryReceive"/>), so the voice layer raises its events there.
/// </summary>
/// <remarks>
/// The connection opens on the first <see cref="Open"/>; once it is lost (or the login refused) it stays
/// closed, with <see cref="ClosedReason"/> saying why, and a new link is needed. The token goes only into the
/// login frame, never into the log. A frame from the server longer than <see cref="MAX_FRAME"/> ends the link.
/// </remarks>
public sealed class VoiceServerLink : IDisposable
{
    public const int MAX_FRAME = 256 * 1024;
    public const int CONNECT_SECONDS = 5;

    readonly string host;
    readonly int port;
    readonly string token;
    readonly Dictionary<int, List<Field>> send = new();
    readonly IReadOnlyDictionary<int, List<Field>> recv;
    readonly ConcurrentQueue<(int Cmd, Dictionary<string, object?> Values)> received = new();
    readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource stop = new();
    readonly TcpClient tcp = new() { NoDelay = true };
    Task? running;
    volatile string? closedReason;

    /// <summary>A link that speaks the protocol data module at <paramref name="protocolFile"/>; throws <see cref="InvalidDataException"/> for a bad module.</summary>
    public VoiceServerLink(string host, int port, string protocolFile, string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        this.host = host;
        this.port = port;
        this.token = token ?? "";
        var descriptions = new SmartSocket(null);
        using (var lua = new LuaState())
        {
            ProtocolDataFile.LoadInto(descriptions, lua, protocolFile);
        }
        foreach (int cmd in new[] { GameServer.LOGIN, GameServer.VOICE_ENTER, GameServer.VOICE_EXIT, GameServer.VOICE_PUT, GameServer.VOICE_GET })
        {
            send[cmd] = descriptions.SendFields(cmd) ?? throw new InvalidDataException($"{protocolFile} has no send description for voice command {cmd}");
        }
        recv = descriptions.RecvMatedata;
    }

    /// <summary>Why the link closed; null while it is opening or open, or not yet opened.</summary>
    public string? ClosedReason => closedReason;

    public bool IsOpened => running != null;

    /// <summary>Connects and logs in as <paramref name="account"/> in the background; later calls do nothing.</summary>
    public void Open(string account)
    {
        if (running == null && closedReason == null)
        {
            running = Task.Run(() => RunAsync(account));
        }
    }

    /// <summary>Queues a voice message; it is written once the link is logged in (nothing, once it closed).</summary>
    public void Send(int cmd, IReadOnlyDictionary<string, object?> values) => outgoing.Writer.TryWrite(Frame(cmd, values));

    /// <summary>The next message from the server, in order; main thread.</summary>
    public bool TryReceive(out int cmd, out Dictionary<string, object?> values)
    {
        bool got = received.TryDequeue(out (int Cmd, Dictionary<string, object?> Values) m);
        (cmd, values) = (m.Cmd, m.Values);
        return got;
    }

    byte[] Frame(int cmd, IReadOnlyDictionary<string, object?> values)
    {
        var writer = new ProtocolWriter();
        writer.WriteUInt32(0);
        writer.WriteUInt16((ushort)cmd);
        MessageValues.Encode(send[cmd], values, writer);
        byte[] frame = writer.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(frame.Length - 4));
        return frame;
    }

    async Task RunAsync(string account)
    {
        try
        {
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
            {
                limit.CancelAfter(TimeSpan.FromSeconds(CONNECT_SECONDS));
                await tcp.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
            }
            NetworkStream stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(SmartSocket.HANDSHAKE_TEXT), stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(Frame(GameServer.LOGIN, new Dictionary<string, object?> { ["account"] = account, ["token"] = token }), stop.Token).ConfigureAwait(false);
            Task writing = WriteLoop(stream);
            await ReadLoop(stream).ConfigureAwait(false);
            await writing.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or InvalidDataException or ObjectDisposedException)
        {
            Close(e is OperationCanceledException && !stop.IsCancellationRequested ? $"no answer from {host}:{port} within {CONNECT_SECONDS} s" : e.Message);
        }
    }

    async Task WriteLoop(NetworkStream stream)
    {
        try
        {
            await foreach (byte[] frame in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                await stream.WriteAsync(frame, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            Close(e.Message);
        }
    }

    async Task ReadLoop(NetworkStream stream)
    {
        byte[] head = new byte[4];
        while (!stop.IsCancellationRequested)
        {
            if (!await ReadExactly(stream, head).ConfigureAwait(false))
            {
                Close("the voice server closed the connection");
                return;
            }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (length is < 2 or > MAX_FRAME)
            {
                throw new InvalidDataException($"a frame of {length} bytes from the voice server (2 to {MAX_FRAME})");
            }
            byte[] body = new byte[length];
            if (!await ReadExactly(stream, body).ConfigureAwait(false))
            {
                Close("the voice server closed the connection");
                return;
            }
            int cmd = BinaryPrimitives.ReadUInt16LittleEndian(body);
            if (!recv.TryGetValue(cmd, out List<Field>? fields))
            {
                continue;
            }
            Dictionary<string, object?> values = MessageValues.Decode(fields, new ProtocolReader(body[2..]));
            if (cmd == GameServer.LOGIN)
            {
                if (values["result"] is long result && result != GameServer.LOGIN_OK)
                {
                    Close($"the voice server refused the login (result {result})");
                    return;
                }
                continue;
            }
            if (cmd is >= GameServer.VOICE_ENTER and <= GameServer.VOICE_GET)
            {
                received.Enqueue((cmd, values));
            }
        }
    }

    async Task<bool> ReadExactly(NetworkStream stream, byte[] into)
    {
        try
        {
            await stream.ReadExactlyAsync(into, stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    void Close(string reason)
    {
        if (closedReason == null)
        {
            closedReason = string.IsNullOrEmpty(reason) ? "the connection was lost" : reason;
            Log.Warn("voice server link: " + closedReason);
        }
        outgoing.Writer.TryComplete();
        try
        {
            tcp.Close();
        }
        catch (SocketException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        Close("closed");
        try
        {
            running?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        tcp.Dispose();
        stop.Dispose();
    }
}
