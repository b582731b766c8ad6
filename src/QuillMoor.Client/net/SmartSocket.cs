using System.Globalization;
using System.Net.Sockets;
using System.Text;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

/// <summary>
/// The client's one TCP connection to the game server. The scripts make it, give it the protocol
/// descriptions and the commands they handle, connect and send tables; a background receive thread reads
/// frames (4-byte little-endian length L, 2-byte command, L - 2 body bytes) and hands the accepted ones to
/// the dispatcher's queue. Connection events go to the scripts' connection object ("OnConnected",
/// "OnDisconnected"). Each connection starts with the 23 handshake bytes, unframed.
/// </summary>
/// <remarks>
/// THREADS. Connect, Send, the connect checks and the scripts' calls run on the main thread; the receive
/// thread only reads the socket, looks up the two maps (under <c>mapsLock</c>, shared with the main thread's
/// changes) and appends to the queue. Disconnect runs on either: it compares and swaps the status, so exactly
/// one thread moves <see cref="ConnectStatusEnum.HasConnect"/> to <see cref="ConnectStatusEnum.BreakConnect"/>,
/// and a thread that read from an older socket never closes the current one. Calls into the scripts happen
/// on the main thread only (the disconnect report is a timer task).
/// LIMITS. A frame longer than <see cref="MaxFrameLength"/> ends the connection instead of being allocated.
/// </remarks>
public sealed partial class SmartSocket : IDisposable
{
    public const string HANDSHAKE_TEXT = "game_client------------";

    /// <summary>Receive and send buffer size of every socket.</summary>
    public const int BUFFER_SIZE = 16384;

    /// <summary>Frames longer than this are logged as over-long (and still read, up to <see cref="MaxFrameLength"/>).</summary>
    public const int LONG_FRAME = 65535;

    public const int DEFAULT_MAX_FRAME_LENGTH = 16 * 1024 * 1024;

    /// <summary>How often a blocked read wakes to see whether the connection was ended or its time is up.</summary>
    const int READ_WAKE_MS = 1000;

    /// <summary>The 23 bytes every connection starts with, unframed.</summary>
    public ReadOnlyMemory<byte> Handshake { get; } = Encoding.ASCII.GetBytes(HANDSHAKE_TEXT);

    /// <summary>Connect time-out in seconds.</summary>
    public float timeout = 3;

    /// <summary>Frame clock (seconds) when the last connect began.</summary>
    public double connetTime;

    volatile Socket? socket;
    Task? result;
    Thread? receiver;
    readonly LuaTableProxy? lua_connection;
    readonly object socketLock = new();
    string address = "";
    int port;
    int connectStatus = (int)ConnectStatusEnum.DisConnect;
    volatile bool isReceive;
    volatile bool disposed;
    // Wakes the idle receive thread when a connection comes up, instead of at the end of its 20 ms nap.
    readonly ManualResetEventSlim receiveWake = new(false);
    readonly ProtocolWriter sendWriter = new();
    readonly byte[] frameHead = new byte[6];

    /// <param name="connection">The scripts' connection object; null when nothing is to be told (tools, tests).</param>
    public SmartSocket(LuaTableProxy? connection) => lua_connection = connection;

    /// <summary>The socket for the scripts' own connection object, as the context holds it.</summary>
    [LuaExport("New")]
    public static SmartSocket CreateForScripts() => new(GameContext.GetInstance().lua_connection);

    /// <summary>The frame clock in seconds; the connect time-out is measured on it.</summary>
    public Func<double> Clock { get; set; } = () => GameContext.GetInstance().World.Time.RealTime;

    /// <summary>Longest frame accepted from the server (L, in bytes); a longer one ends the connection.</summary>
    [LuaExport("MaxFrameLength")]
    public int MaxFrameLength { get; set; } = DEFAULT_MAX_FRAME_LENGTH;

    /// <summary>Where accepted frames go: the queue of the dispatcher made with this socket.</summary>
    internal SegmentQueue<ProtocolBytes>? Queue { get; set; }

    [LuaExport("IsConnected")]
    public bool IsConnected => socket?.Connected ?? false;

    [LuaExport("Address")]
    public string Address => address;

    [LuaExport("Port")]
    public int Port => port;

    [LuaExport("ConnectStatus")]
    public ConnectStatusEnum ConnectStatus
    {
        get => (ConnectStatusEnum)Volatile.Read(ref connectStatus);
        set => Volatile.Write(ref connectStatus, (int)value);
    }

    /// <summary>Moves the status from one value to another if it still holds the first; true when it did.</summary>
    internal bool ChangeStatus(ConnectStatusEnum from, ConnectStatusEnum to) =>
        Interlocked.CompareExchange(ref connectStatus, (int)to, (int)from) == (int)from;

    /// <summary>A new TCP stream socket (IPv6 when the context says so) with 16 KiB buffers; the one before it is ended first.</summary>
    [LuaExport("CreatSocklet")]
    public void CreatSocklet()
    {
        bool ipv6 = GameContext.GetInstance().IsIpv6();
        var created = new Socket(ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveBufferSize = BUFFER_SIZE,
            SendBufferSize = BUFFER_SIZE,
            ReceiveTimeout = READ_WAKE_MS,
            // Every message goes out as three writes; without this the second would wait for the peer's delayed ACK.
            NoDelay = true,
        };
        if (socket != null)
        {
            Disconnect();
        }
        lock (socketLock)
        {
            socket = created;
        }
    }

    [LuaExport("ToString")]
    public override string ToString()
    {
        Socket? s = socket;
        if (s != null)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, "目标服务器地址:{0}:{1} 接收缓冲区大小: {2} 发送缓冲区大小: {3} 接收超时时间: {4} 发送超时时间: {5}",
                    address, port, s.ReceiveBufferSize, s.SendBufferSize, s.ReceiveTimeout, s.SendTimeout);
            }
            catch (ObjectDisposedException)
            {
                // A closed socket has no options left to show.
            }
        }
        return string.Format(CultureInfo.InvariantCulture, "目标服务器地址:{0}:{1}", address, port);
    }

    /// <summary>Ends the connection and the receive thread (when the application quits).</summary>
    public void Dispose()
    {
        disposed = true;
        receiveWake.Set();
        if (socket != null)
        {
            Log.Debug("关闭socket");
            isReceive = false;
            CloseSocket();
        }
    }

    void CloseSocket()
    {
        Socket? s = socket;
        if (s == null)
        {
            return;
        }
        try
        {
            s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected, or closed already.
        }
        s.Close();
    }

    static void AddTimer(float milliseconds, Action action) => TimerManager.GetInstance().AddTimerTask(new TimerTask(milliseconds, action));
}
