using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using QuillMoor.Engine;

namespace QuillMoor.Client.Net;

// The receive thread: frames read with blocking reads while a connection is up, accepted ones queued.
public sealed partial class SmartSocket
{
    const int LENGTH_TIMEOUT_MS = 100_000;
    const int PART_TIMEOUT_MS = 20_000;

    void ReceiveData()
    {
        while (!disposed)
        {
            if (!isReceive)
            {
                receiveWake.Wait(20);
                receiveWake.Reset();
                continue;
            }
            Socket? s = socket;
            if (s == null || !s.Connected || ConnectStatus != ConnectStatusEnum.HasConnect)
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "socket未连接时尝试接收数据 {0} {1}", s?.Connected ?? false, ConnectStatus));
                DisconnectFrom(s);
                continue;
            }
            try
            {
                ReceiveFrame(s);
            }
            catch (ReceiveException e)
            {
                Log.Debug("ReceiveException 接收socket数据时发生异常 " + e.Message);
                DisconnectFrom(s);
            }
        }
    }

    void ReceiveFrame(Socket s)
    {
        byte[]? head = Receive(s, 4, LENGTH_TIMEOUT_MS);
        if (head == null)
        {
            return;
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (length < 2 || length > (uint)MaxFrameLength)
        {
            // A length below 2 cannot hold the command; one above the limit is not allocated. Either way the stream
            // can no longer be trusted to be in step.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "收到长度为{0}的协议帧（允许 2 到 {1}），断开连接", length, MaxFrameLength));
            DisconnectFrom(s);
            return;
        }
        byte[]? command = Receive(s, 2, PART_TIMEOUT_MS);
        if (command == null)
        {
            DisconnectFrom(s);
            return;
        }
        int cmd = BinaryPrimitives.ReadUInt16LittleEndian(command);
        if (length > LONG_FRAME)
        {
            Log.Debug("收到超长协议：" + cmd.ToString(CultureInfo.InvariantCulture));
        }
        byte[]? body = Receive(s, (int)length - 2, PART_TIMEOUT_MS);
        if (body == null)
        {
            DisconnectFrom(s);
            return;
        }
        Deliver(cmd, body);
    }

    void Deliver(int cmd, byte[] body)
    {
        string? dropped = null;
        lock (mapsLock)
        {
            if (!recvMatedata.ContainsKey(cmd))
            {
                dropped = "找不到协议号为{0}的数据规格描述，无法解析，丢弃该数据";
            }
            else if (!handlers.TryGetValue(cmd, out List<string>? names) || names.Count == 0)
            {
                dropped = "协议号为{0}的数据未注册回调函数，直接丢弃该数据";
            }
        }
        if (dropped != null)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, dropped, cmd));
            return;
        }
        SegmentQueue<ProtocolBytes>? queue = Queue;
        if (queue == null)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "协议号为{0}的数据没有分发器接收，直接丢弃该数据", cmd));
            return;
        }
        queue.Enqueue(new ProtocolBytes(cmd, body));
    }

    /// <summary>
    /// Reads exactly <paramref name="size"/> bytes from the current socket, on the receive thread. Answers null
    /// once the connection was ended; throws <see cref="ReceiveException"/> when the time-out passes, the server
    /// closes the connection, or the read fails.
    /// </summary>
    public byte[]? Receive(int size, int timeoutMs)
    {
        Socket? s = socket;
        return s == null ? null : Receive(s, size, timeoutMs);
    }

    byte[]? Receive(Socket s, int size, int timeoutMs)
    {
        byte[] data = size == 0 ? Array.Empty<byte>() : new byte[size];
        int got = 0;
        long start = Environment.TickCount64;
        while (got < size)
        {
            if (!isReceive || !ReferenceEquals(s, socket))
            {
                return null;
            }
            if (Environment.TickCount64 - start > timeoutMs)
            {
                Log.Debug("接收数据超时");
                throw new ReceiveException("接收数据超时");
            }
            try
            {
                int n = s.Receive(data, got, size - got, SocketFlags.None);
                if (n == 0)
                {
                    // The server closed the connection: nothing more will come, so the connection ends now.
                    Log.Debug("接收数据时发生异常: 服务器关闭了连接");
                    throw new ReceiveException("服务器关闭了连接");
                }
                got += n;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.IOPending or SocketError.NoBufferSpaceAvailable)
            {
                Thread.Sleep(30);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                // The periodic wake-up of a blocked read: the loop checks the flag and the time-out.
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (!isReceive || !ReferenceEquals(s, socket))
                {
                    // Closed by whoever ended the connection.
                    return null;
                }
                Log.Debug("接收数据时发生异常: " + e.Message);
                throw new ReceiveException(e.Message, e);
            }
        }
        return data;
    }
}
