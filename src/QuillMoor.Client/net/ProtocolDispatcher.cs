using System.Globalization;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

/// <summary>
/// Hands received messages to the scripts on the main thread: the socket's receive thread appends to
/// <see cref="Queue"/>, and every tick takes at most <see cref="MESSAGES_PER_TICK"/> of them, decodes each
/// into the global "connection_recv_data" (unless the scripts read the body themselves through the
/// readers, <see cref="IsUseLuaParser"/>) and calls the connection object's "CallHandlers" with the command.
/// </summary>
/// <remarks>
/// THREADS. <see cref="OnTick"/> and the readers run on the main thread, the queue's one consumer; the socket's
/// receive thread is its one producer. The queue is kept across disconnects: what arrived before a break is
/// still delivered.
/// </remarks>
public sealed class ProtocolDispatcher
{
    public const int MESSAGES_PER_TICK = 6;

    public const string RECV_DATA = "connection_recv_data";

    static readonly LuaKey recvDataKey = new(RECV_DATA);

    readonly SegmentQueue<ProtocolBytes> queue = new();
    readonly SmartSocket socket;
    readonly LuaState luaState;
    readonly LuaTableProxy? lua_connection;
    readonly ProtocolReader receiveReader = new();

    /// <summary>Makes the dispatcher of <paramref name="socket"/>: the socket's accepted frames go to this queue from now on.</summary>
    public ProtocolDispatcher(SmartSocket socket, LuaState luaState, LuaTableProxy? connection)
    {
        this.socket = socket ?? throw new ArgumentNullException(nameof(socket));
        this.luaState = luaState ?? throw new ArgumentNullException(nameof(luaState));
        lua_connection = connection;
        socket.Queue = queue;
    }

    /// <summary>The dispatcher of a socket for the scripts' own connection object and Lua state.</summary>
    [LuaExport("New")]
    public static ProtocolDispatcher CreateForScripts(SmartSocket socket) =>
        new(socket, LuaSvrManager.GetInstance().LuaState ?? throw new InvalidOperationException("the Lua service is not ready"),
            GameContext.GetInstance().lua_connection);

    public SegmentQueue<ProtocolBytes> Queue => queue;

    /// <summary>True: messages are not decoded; the handlers read the body through the readers.</summary>
    [LuaExport("IsUseLuaParser")]
    public bool IsUseLuaParser { get; set; }

    /// <summary>Reports a lost connection once, then delivers up to six messages in arrival order.</summary>
    [LuaExport("OnTick")]
    public void OnTick()
    {
        if (socket.ChangeStatus(ConnectStatusEnum.BreakConnect, ConnectStatusEnum.DisConnect))
        {
            lua_connection?.CallMethod("OnDisconnected");
        }
        for (int i = 0; i < MESSAGES_PER_TICK; i++)
        {
            ProtocolBytes? data = queue.Dequeue();
            if (data == null)
            {
                return;
            }
            if (data.Bytes == null)
            {
                Log.Error("ProtocolDispatcher OnTick() data.Bytes is null, cmd:" + data.Cmd.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            receiveReader.Reset(data.Bytes);
            if (!IsUseLuaParser)
            {
                Decode(data.Cmd);
            }
            CallHandlers(data.Cmd);
        }
    }

    void Decode(int cmd)
    {
        try
        {
            // A fresh table every message, set before decoding: a message that fails leaves what it decoded.
            List<Field>? fields = socket.RecvFields(cmd);
            ProtocolCodec.BytesToNewGlobal(luaState, recvDataKey, fields ?? [], receiveReader);
            if (fields == null)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "找不到协议号为{0}的数据规格描述", cmd));
            }
        }
        catch (Exception e) when (e is InvalidDataException or LuaException)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "<color=#FF0000>解析协议数据 {0} 时发生异常: {1}</color>", cmd, e.Message));
        }
    }

    void CallHandlers(int cmd)
    {
        LuaFunction? handler = lua_connection?.GetMethod("CallHandlers");
        if (handler == null)
        {
            return;
        }
        try
        {
            (handler.CallWithSelf(lua_connection!.GetChunk(), cmd) as IDisposable)?.Dispose();
        }
        catch (LuaException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "处理协议 {0} 的回调函数时发生异常: {1}", cmd, e.Message));
        }
    }

    // Readers of the current message for handlers that parse it themselves; each reads at the reader's
    // position, little-endian, and raises a Lua error when the message has fewer bytes left than it needs.

    [LuaExport("ReadInt8")]
    public int ReadInt8() => receiveReader.ReadInt8();

    [LuaExport("ReadUInt8")]
    public int ReadUInt8() => receiveReader.ReadUInt8();

    [LuaExport("ReadInt16")]
    public int ReadInt16() => receiveReader.ReadInt16();

    [LuaExport("ReadUInt16")]
    public int ReadUInt16() => receiveReader.ReadUInt16();

    [LuaExport("ReadInt32")]
    public int ReadInt32() => receiveReader.ReadInt32();

    [LuaExport("ReadUInt32")]
    public uint ReadUInt32() => receiveReader.ReadUInt32();

    [LuaExport("ReadUInt64")]
    public ulong ReadUInt64() => receiveReader.ReadUInt64();

    /// <summary>A 2-byte unsigned length, then that many bytes of UTF-8.</summary>
    [LuaExport("ReadString")]
    public byte[] ReadString() => receiveReader.ReadStringBytes().ToArray();

    /// <summary>A 4-byte signed length, then that many raw bytes.</summary>
    [LuaExport("ReadBytes")]
    public byte[] ReadBytes() => receiveReader.ReadByteArray().ToArray();

    /// <summary>An 8-byte IEEE double, narrowed to single precision.</summary>
    [LuaExport("ReadFloat")]
    public float ReadFloat() => (float)receiveReader.ReadDouble();
}
