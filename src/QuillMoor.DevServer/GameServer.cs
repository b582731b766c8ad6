using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using QuillMoor.Client.Net;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.DevServer;

/// <summary>
/// A development game server on TCP that speaks the client's wire: the 23-byte handshake, then frames of a
/// 4-byte little-endian length, a 2-byte command and a body laid out by the protocol data module's
/// descriptions (what the client sends is what the server reads, and the other way round). Commands: login,
/// heartbeat, enter map, move (sent on to the others on the map), chat; players on one map see each other
/// arrive, move and leave. The desktop voice layer's rooms (members see each other enter and leave) and voice
/// files (uploaded in parts, fetched by any logged-in client) are served when the module describes them.
/// </summary>
/// <remarks>
/// Each connection has its own read loop and its own writer, so a slow or broken client holds up nobody
/// else, and a bad frame (a wrong handshake, a length outside 2 to <see cref="GameServerOptions.MaxFrameLength"/>,
/// a body that does not decode) ends only that client's connection. The shared state (who is on which map)
/// is guarded by one lock, never held while writing. The login token is compared in constant time and never logged.
/// </remarks>
public sealed partial class GameServer : IAsyncDisposable
{
    public const int LOGIN = 1001;
    public const int HEARTBEAT = 1002;
    public const int ENTER_MAP = 2001;
    public const int MOVE = 2002;
    public const int UNIT_ENTER = 2003;
    public const int UNIT_LEAVE = 2004;
    public const int CHAT = 3001;

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<GameSession, byte> sessions = new();
    readonly object worldLock = new();
    readonly Task accepting;
    int nextRoleId = 10000;

    GameServer(GameServerOptions options, TcpListener listener, Dictionary<int, List<Field>> incoming, Dictionary<int, List<Field>> outgoing)
    {
        Options = options;
        this.listener = listener;
        Incoming = incoming;
        Outgoing = outgoing;
        accepting = AcceptLoop();
    }

    public GameServerOptions Options { get; }

    /// <summary>Descriptions of what clients send (the module's "send"), by command.</summary>
    public IReadOnlyDictionary<int, List<Field>> Incoming { get; }

    /// <summary>Descriptions of what the server sends (the module's "recv"), by command.</summary>
    public IReadOnlyDictionary<int, List<Field>> Outgoing { get; }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>True when the protocol module describes the voice messages, so that voice rooms and files are served.</summary>
    public bool SpeaksVoice => Incoming.ContainsKey(VOICE_ENTER);

    /// <summary>Connections that are open now.</summary>
    public int ConnectionCount => sessions.Count;

    /// <summary>
    /// Reads the protocol data module and starts listening; throws <see cref="InvalidDataException"/> for a bad
    /// module and <see cref="SocketException"/> when the port cannot be had.
    /// </summary>
    public static GameServer Start(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var descriptions = new SmartSocket(null);
        using (var lua = new LuaState())
        {
            ProtocolDataFile.LoadInto(descriptions, lua, options.ProtocolFile);
        }
        var incoming = new Dictionary<int, List<Field>>();
        var outgoing = new Dictionary<int, List<Field>>(descriptions.RecvMatedata);
        foreach (int cmd in new[] { LOGIN, HEARTBEAT, ENTER_MAP, MOVE, CHAT })
        {
            incoming[cmd] = descriptions.SendFields(cmd) ?? throw new InvalidDataException($"{options.ProtocolFile} has no send description for command {cmd}");
        }
        foreach (int cmd in new[] { LOGIN, HEARTBEAT, ENTER_MAP, MOVE, UNIT_ENTER, UNIT_LEAVE, CHAT })
        {
            if (!outgoing.ContainsKey(cmd))
            {
                throw new InvalidDataException($"{options.ProtocolFile} has no recv description for command {cmd}");
            }
        }
        // Voice rooms and files are served when the module describes all of their messages.
        int[] voiceSent = [VOICE_ENTER, VOICE_EXIT, VOICE_PUT, VOICE_GET];
        if (voiceSent.All(c => descriptions.SendFields(c) != null) && new[] { VOICE_ENTER, VOICE_EXIT, VOICE_MEMBERS, VOICE_PUT, VOICE_GET }.All(outgoing.ContainsKey))
        {
            foreach (int cmd in voiceSent)
            {
                incoming[cmd] = descriptions.SendFields(cmd)!;
            }
        }
        var listener = new TcpListener(options.Address, options.Port);
        listener.Start();
        var server = new GameServer(options, listener, incoming, outgoing);
        Log.Info($"game server on {server.EndPoint} speaking {options.ProtocolFile}");
        return server;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var session = new GameSession(this, client);
            sessions[session] = 0;
            _ = Task.Run(async () =>
            {
                try
                {
                    await session.RunAsync(stop.Token).ConfigureAwait(false);
                }
                finally
                {
                    sessions.TryRemove(session, out _);
                    Leave(session);
                    LeaveVoiceRoom(session);
                    session.Dispose();
                }
            });
        }
    }

    /// <summary>Sends one message, <paramref name="times"/> over, to every logged-in client (for tests and benchmarks).</summary>
    public void SendToAll(int cmd, IReadOnlyDictionary<string, object?> values, int times = 1)
    {
        byte[] frame = Frame(cmd, values);
        foreach (GameSession s in sessions.Keys)
        {
            if (s.RoleId != 0)
            {
                for (int i = 0; i < times; i++)
                {
                    s.Post(frame);
                }
            }
        }
    }

    /// <summary>A whole frame of an outgoing command.</summary>
    internal byte[] Frame(int cmd, IReadOnlyDictionary<string, object?> values)
    {
        var writer = new ProtocolWriter();
        writer.WriteUInt32(0);
        writer.WriteUInt16((ushort)cmd);
        MessageValues.Encode(Outgoing[cmd], values, writer);
        byte[] frame = writer.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(frame.Length - 4));
        return frame;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        foreach (GameSession s in sessions.Keys)
        {
            s.Dispose();
        }
        await accepting.ConfigureAwait(false);
        stop.Dispose();
    }
}
