using System.Globalization;
using System.Net.Sockets;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

// Connecting (asynchronous, checked every 500 ms on the main thread), ending a connection and sending.
public sealed partial class SmartSocket
{
    /// <summary>Milliseconds between the checks of a connect in flight.</summary>
    public const int CONNECT_CHECK_MS = 500;

    /// <summary>Milliseconds after a lost connection until the connection object hears "OnDisconnected".</summary>
    public const int DISCONNECT_REPORT_MS = 50;

    /// <summary>Begins connecting; the connection object hears "OnConnected" or "OnDisconnected" later.</summary>
    [LuaExport("Connect")]
    public void Connect(string address, int port)
    {
        if (IsConnected || result != null)
        {
            Log.Debug("错误:重复建立Socke连接，重新连接时请先断开之前的连接");
            return;
        }
        this.address = address ?? "";
        this.port = port;
        if (socket == null || !IsOpen(socket))
        {
            // A closed socket is never reused.
            CreatSocklet();
        }
        Log.Debug("Socket尝试建立连接");
        ConnectStatus = ConnectStatusEnum.HasConnect;
        connetTime = Clock();
        try
        {
            Task pending = socket!.ConnectAsync(this.address, port);
            // A connect abandoned on its time-out still completes (with an error) later; nobody waits for it then.
            _ = pending.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            result = pending;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            result = null;
            CloseSocket();
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "连接服务器{0}:{1}失败:{2}", this.address, port, e.Message));
            Disconnect();
            return;
        }
        AddTimer(CONNECT_CHECK_MS, CheckConnect);
    }

    static bool IsOpen(Socket s)
    {
        try
        {
            _ = s.Available;
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        catch (SocketException)
        {
            // Open but not connected yet.
            return true;
        }
    }

    void CheckConnect()
    {
        Task? pending = result;
        if (pending == null)
        {
            return;
        }
        if (pending.IsCompleted)
        {
            result = null;
            if (!pending.IsCompletedSuccessfully)
            {
                CloseSocket();
                string reason = pending.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "连接服务器{0}:{1}失败:{2}", address, port, reason));
                Disconnect();
                return;
            }
            isReceive = true;
            if (!SendAll(Handshake.Span))
            {
                return;
            }
            lua_connection?.CallMethod("OnConnected");
            if (receiver == null)
            {
                receiver = new Thread(ReceiveData) { IsBackground = true, Name = "SmartSocket receive" };
                receiver.Start();
            }
            receiveWake.Set();
            return;
        }
        if (Clock() > connetTime + timeout)
        {
            result = null;
            CloseSocket();
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "连接服务器{0}:{1}失败: 连接超时", address, port));
            Disconnect();
            return;
        }
        AddTimer(CONNECT_CHECK_MS, CheckConnect);
    }

    /// <summary>Ends the connection; the first thread to end an up connection reports it (see the remarks on the type).</summary>
    [LuaExport("Disconnect")]
    public void Disconnect() => DisconnectFrom(null);

    /// <summary>Ends the connection when <paramref name="expected"/> is still the current socket (null: whatever is current).</summary>
    void DisconnectFrom(Socket? expected)
    {
        lock (socketLock)
        {
            if (expected != null && !ReferenceEquals(expected, socket))
            {
                return;
            }
            isReceive = false;
            CloseSocket();
        }
        if (!ChangeStatus(ConnectStatusEnum.HasConnect, ConnectStatusEnum.BreakConnect))
        {
            return;
        }
        Log.Debug("断开socket");
        AddTimer(DISCONNECT_REPORT_MS, () => lua_connection?.CallMethod("OnDisconnected"));
    }

    /// <summary>
    /// Encodes the table by the command's send description and writes the frame as three blocking writes
    /// (length, command, body). Nothing is sent without a connection, without a description, or when the
    /// table does not match it; each is logged.
    /// </summary>
    [LuaExport("Send")]
    public void Send(double command, LuaTable table)
    {
        int cmd = KeyOf(command);
        Socket? s = socket;
        // Not before the connect check has sent the handshake: a frame ahead of it would break the stream.
        if (s == null || !s.Connected || !isReceive || ConnectStatus != ConnectStatusEnum.HasConnect)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "在socket连接未建立时尝试发送协议号为{0}的数据", cmd));
            return;
        }
        List<Field>? fields = SendFields(cmd);
        if (fields == null)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "找不到协议号为{0}的数据规格描述，无法发送此数据", cmd));
            return;
        }
        sendWriter.Rewind();
        try
        {
            ProtocolCodec.LuaTableToBytes(fields, table, sendWriter);
        }
        catch (Exception e) when (e is InvalidDataException or LuaException or ArgumentException or ObjectDisposedException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "发送协议号为{0}的socket数据时发生异常，可能是数据格式与对应的协议不匹配:{1}", cmd, e.Message));
            return;
        }
        int size = sendWriter.Length;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(frameHead, (uint)(size + 2));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(frameHead.AsSpan(4), unchecked((ushort)cmd));
        _ = SendAll(frameHead.AsSpan(0, 4)) && SendAll(frameHead.AsSpan(4, 2)) && SendAll(sendWriter.WrittenSpan);
    }

    /// <summary>A command number from the scripts as the maps key it: the Lua number truncated toward zero (frames carry its low 16 bits).</summary>
    internal static int KeyOf(double command) =>
        double.IsNaN(command) ? 0 : (int)Math.Truncate(Math.Clamp(command, int.MinValue, int.MaxValue));

    /// <summary>A blocking write of every byte; false (the connection ended as the error says) when it failed.</summary>
    bool SendAll(ReadOnlySpan<byte> bytes)
    {
        Socket? s = socket;
        try
        {
            if (s == null)
            {
                return false;
            }
            while (!bytes.IsEmpty)
            {
                bytes = bytes[s.Send(bytes)..];
            }
            return true;
        }
        catch (ObjectDisposedException)
        {
            // Closed under the send: the one who closed it ends the connection.
            return false;
        }
        catch (SocketException e)
        {
            int code = (int)e.SocketErrorCode;
            if (code == (int)SocketError.NotSocket)
            {
                return false;
            }
            if (code != (int)SocketError.AddressNotAvailable)
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "发送数据异常[{0}]: {1}", code, e.Message));
            }
            DisconnectFrom(s);
            return false;
        }
    }
}
