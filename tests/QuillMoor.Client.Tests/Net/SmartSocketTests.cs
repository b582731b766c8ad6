/*
 * Drives SmartSocket over real loopback TCP against a test peer. For sending, a test passes a Lua
 * table and compares the raw bytes the peer reads; for receiving, the peer writes frames and the
 * test pumps timers and dispatcher until the Lua connection object has recorded the expected
 * events. A frame is a four-byte little-endian length, a two-byte command and the body, where the
 * length counts the command and the body but not itself. A new connection starts with a 23-byte
 * handshake, which a peer has to read before any frame. Refusals and failures are checked through
 * the captured log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Net;

public sealed class SmartSocketTests : IDisposable
{
    readonly SocketFixture f = new();
    readonly PeerServer server = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Matches part of a line, so wrappers such as [ERROR] around the message do not matter.
    /// </summary>
    bool Logged(string text) => log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Builds the message from Lua source text, so the socket receives a real Lua table, and
    /// releases that table after the send.
    /// </summary>
    void Send(double cmd, string table)
    {
        using var t = (LuaTable)f.Lua.DoString("return " + table)!;
        f.Socket.Send(cmd, t);
    }

    [Fact]
    public void A_connection_opens_with_the_handshake_and_an_empty_body_is_just_length_and_command()
    {
        using Peer peer = f.Connect(server);

        Assert.Equal("game_client------------", Encoding.ASCII.GetString(peer.Read(23)));
        Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
        Assert.Equal("connected", f.Events);

        Send(1002, "{}");
        Send(2002, "{ x = -2, y = 300 }");

        // 1002 is 0x03ea, sent as ea03, and the length 2 covers just the command. In the next
        // frame the length is 2 + 2 + 2 = 6, with -2 as feff and 300 (0x012c) as 2c01.
        Assert.Equal("02000000ea03", Convert.ToHexStringLower(peer.Read(6)));
        Assert.Equal("06000000d207" + "feff" + "2c01", Convert.ToHexStringLower(peer.Read(10)));
        Assert.True(peer.Quiet());
    }

    [Fact]
    public void A_send_that_does_not_match_its_description_or_has_none_sends_nothing_and_the_next_one_goes()
    {
        using Peer peer = f.Connect(server);
        // Takes the handshake off the stream, so that the next read starts at the first frame.
        peer.Read(23);

        // Three refusals for different reasons: 70000 characters do not fit the string's two-byte
        // length, 'left' is not a number, and 4444 has no description. The final valid send shows
        // that none of them left partial bytes on the stream or blocked the socket.
        Send(3001, "{ text = string.rep('x', 70000) }");
        Send(2002, "{ x = 'left' }");
        Send(4444, "{}");
        Send(3001, "{ text = 'hi' }");

        Assert.Equal("06000000b90b" + "0200" + "6869", Convert.ToHexStringLower(peer.Read(10)));
        Assert.True(peer.Quiet());
        Assert.True(Logged("发送协议号为3001的socket数据时发生异常，可能是数据格式与对应的协议不匹配:"));
        Assert.True(Logged("发送协议号为2002的socket数据时发生异常"));
        Assert.True(Logged("找不到协议号为4444的数据规格描述，无法发送此数据"));
    }

    [Fact]
    public void Frames_are_delivered_in_order_an_undescribed_or_unhandled_one_is_read_through_and_dropped()
    {
        using Peer peer = f.Connect(server);
        // The fixture registers a handler for 12; removing it leaves a command that has a
        // description but nobody to receive it, while 99 has neither.
        f.Socket.RemoveHandler(12, "test");

        peer.WriteFrame(10);
        peer.WriteFrame(12, 5);
        peer.WriteFrame(99, 1, 2, 3, 4, 5, 6, 7);
        // Command 11 in wire order: id 1, the three-byte name "abc", then an array count of 2. The
        // first unit has x = -5 (fbff) and a one-byte tag 09, the second x = 7 and a tag of length
        // zero.
        peer.WriteFrame(11, Convert.FromHexString("01000000" + "0300616263" + "0200" + "fbff" + "0100000009" + "0700" + "00000000"));

        // Frame 11 was written last, so its arrival proves the two dropped frames were consumed to
        // exactly their ends.
        f.RunUntil(() => f.Events.EndsWith(" 11", StringComparison.Ordinal), "the second handled frame");
        Assert.Equal("connected 10 11", f.Events);
        Assert.Equal(true, f.Lua.DoString("""
            local e, d = received[1], received[2]
            return next(e) == nil and d.id == 1 and d.name == "abc" and #d.units == 2
              and d.units[1].x == -5 and d.units[1].tag == "\9" and d.units[2].x == 7 and d.units[2].tag == ""
            """));
        Assert.True(Logged("协议号为12的数据未注册回调函数，直接丢弃该数据"));
        Assert.True(Logged("找不到协议号为99的数据规格描述，无法解析，丢弃该数据"));
    }

    [Fact]
    public void A_frame_longer_than_65535_is_logged_and_still_delivered()
    {
        using Peer peer = f.Connect(server);
        // The blob has a four-byte length of its own, so the frame length is 2 + 4 + 70000 =
        // 70006. The marker in the last byte proves that the tail arrived too.
        byte[] body = new byte[4 + 70_000];
        BitConverter.TryWriteBytes(body, 70_000);
        body[^1] = 0xab;

        peer.WriteFrame(13, body);

        f.RunUntil(() => f.Events.EndsWith(" 13", StringComparison.Ordinal), "the long frame");
        Assert.True(Logged("收到超长协议：13"));
        Assert.Equal(true, f.Lua.DoString("local b = received[1].blob return #b == 70000 and b:byte(-1) == 0xab"));
    }

    /// <summary>
    /// The first four rows are complete but unacceptable lengths: 0 and 1 cannot hold the two-byte
    /// command, and the other two are far too large. The fifth row announces 10 bytes, the command
    /// plus 8, but delivers 3 of the body; the sixth stops halfway through the length itself.
    /// </summary>
    [Theory]
    [InlineData("00000000", "收到长度为0的协议帧")]
    [InlineData("01000000", "收到长度为1的协议帧")]
    [InlineData("01000001", "收到长度为16777217的协议帧")]
    [InlineData("ffffffff", "收到长度为4294967295的协议帧")]
    [InlineData("0a0000000b00010203", "服务器关闭了连接")]
    [InlineData("0a00", "服务器关闭了连接")]
    public void A_bad_length_or_a_server_that_closes_mid_frame_ends_the_connection_and_the_next_connect_works(string hex, string reason)
    {
        using (Peer peer = f.Connect(server))
        {
            peer.Write(Convert.FromHexString(hex));
            // In these rows the data is merely incomplete, so the client keeps waiting until the
            // peer closes. In the others the client must end the connection while the peer is
            // still open.
            if (reason == "服务器关闭了连接")
            {
                peer.Dispose();
            }
            f.RunUntil(() => f.Socket.ConnectStatus == ConnectStatusEnum.DisConnect, "the connection to end");
        }
        Assert.True(Logged(reason));
        Assert.False(f.Socket.IsConnected);
        // Both reports have to be in before reconnecting; a late one would land after the new
        // "connected" and spoil the order that f.Connect waits for.
        f.RunUntil(() => f.Events == "connected disconnected disconnected", "both disconnect reports");

        using Peer next = f.Connect(server);
        next.WriteFrame(12, 42);
        f.RunUntil(() => f.Events.EndsWith(" 12", StringComparison.Ordinal), "a frame on the new connection");
        Assert.Equal(42.0, f.Lua.DoString("return received[1].v"));
    }

    [Fact]
    public void A_send_before_the_handshake_went_out_is_refused()
    {
        // Connects by hand because f.Connect pumps until the handshake has gone out, which is the
        // very state this test must stay ahead of.
        f.Socket.CreatSocklet();
        f.Socket.Connect("127.0.0.1", server.Port);
        using Peer peer = server.Accept();
        // No timer ticks: the connect completes, but its check (which sends the handshake) has not run.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!f.Socket.IsConnected)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), "the connect did not complete");
            Thread.Sleep(1);
        }

        // IsConnected is already true here, so the refusal depends on the handshake and not on the
        // TCP state.
        Send(1002, "{}");
        f.RunUntil(() => f.Events == "connected", "the handshake");
        Send(2002, "{ x = 1, y = 2 }");

        Assert.Equal("game_client------------", Encoding.ASCII.GetString(peer.Read(23)));
        // These ten bytes directly follow the handshake, so nothing of the refused 1002 reached
        // the wire.
        Assert.Equal("06000000d207" + "0100" + "0200", Convert.ToHexStringLower(peer.Read(10)));
        Assert.True(Logged("在socket连接未建立时尝试发送协议号为1002的数据"));
    }

    [Fact]
    public void Connect_while_connected_changes_nothing()
    {
        using Peer peer = f.Connect(server);

        // A different port, so that the Port check below would reveal a refused call that still
        // overwrote the target.
        f.Socket.Connect("127.0.0.1", server.Port + 1);

        Assert.True(Logged("错误:重复建立Socke连接，重新连接时请先断开之前的连接"));
        Assert.Equal(server.Port, f.Socket.Port);
        Assert.True(f.Socket.IsConnected);
        Send(1002, "{}");
        // Handshake plus one empty frame, read from the first peer: the original connection still
        // carries data.
        Assert.Equal(23 + 6, peer.Read(29).Length);
    }

    [Fact]
    public void A_send_without_a_connection_logs_and_sends_nothing()
    {
        Send(1002, "{}");
        Assert.True(Logged("在socket连接未建立时尝试发送协议号为1002的数据"));

        using Peer peer = f.Connect(server);
        peer.Read(23);
        f.Socket.Disconnect();
        // No tick has run since Disconnect, so the status rests at BreakConnect; the dispatcher's
        // tick is what turns it into DisConnect.
        Assert.Equal(ConnectStatusEnum.BreakConnect, f.Socket.ConnectStatus);
        // The send before connecting logged the same text, so the check has to be for one more
        // line and not for its presence.
        int before = log.Lines.Count(l => l.Text.Contains("在socket连接未建立时", StringComparison.Ordinal));

        Send(1002, "{}");

        Assert.Equal(before + 1, log.Lines.Count(l => l.Text.Contains("在socket连接未建立时", StringComparison.Ordinal)));
        // Reading 0 bytes is the end of the stream: the peer sees the close and no frame ahead of
        // it.
        Assert.Equal(0, peer.Stream.Read(new byte[1]));
    }

    [Fact]
    public void A_connect_that_does_not_complete_in_three_seconds_times_out_and_reports_the_disconnect()
    {
        // A listener whose queue of pending connections is full leaves further connects unanswered.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                // Non-blocking, so that Connect returns at once, usually by throwing while the
                // attempt is still in progress. The sockets stay in the list because disposing
                // them would free their places in the queue.
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    filler.Connect(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // In progress.
                }
                fillers.Add(filler);
            }
            Thread.Sleep(100);

            f.Socket.CreatSocklet();
            f.Socket.Connect("127.0.0.1", port);
            f.RunUntil(() => log.Lines.Count(l => l.Text == "Socket尝试建立连接") == 1, "the connect to begin");
            for (int i = 0; i < 20; i++)
            {
                f.Pump();
            }
            // HasConnect is already set while the attempt is unanswered, so this status alone does
            // not prove an established connection; IsConnected does.
            Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
            Assert.DoesNotContain("disconnected", f.Events);

            // Pushes the socket's clock past the three-second limit, so the time-out fires without
            // a real wait.
            f.ClockOffset = 3.1;
            f.RunUntil(() => f.Events == "disconnected disconnected", "the time-out");

            Assert.True(Logged($"连接服务器127.0.0.1:{port}失败: 连接超时"));
            Assert.Equal(ConnectStatusEnum.DisConnect, f.Socket.ConnectStatus);
            Assert.False(f.Socket.IsConnected);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void Disconnect_racing_on_two_threads_reports_the_break_once()
    {
        // Counted on the racing threads only: a socket an earlier test left behind may still log its own break.
        var racers = new System.Collections.Concurrent.ConcurrentDictionary<int, bool>();
        int breaks = 0;
        void OnWritten(Engine.LogLevel level, string text)
        {
            // The filter goes by thread, so each racing thread must add its id to "racers" before
            // it calls Disconnect, or its break would go uncounted.
            if (text == "断开socket" && racers.ContainsKey(Environment.CurrentManagedThreadId))
            {
                Interlocked.Increment(ref breaks);
            }
        }
        racers[Environment.CurrentManagedThreadId] = true;
        Engine.Log.Written += OnWritten;
        try
        {
            for (int round = 0; round < 500; round++)
            {
                // Setting the status is enough to give Disconnect something to break; no real
                // connection is made. The barrier then releases both threads together, to make
                // their calls overlap.
                f.Socket.ConnectStatus = ConnectStatusEnum.HasConnect;
                using var go = new Barrier(2);
                var other = new Thread(() =>
                {
                    racers[Environment.CurrentManagedThreadId] = true;
                    go.SignalAndWait();
                    f.Socket.Disconnect();
                });
                other.Start();
                go.SignalAndWait();
                f.Socket.Disconnect();
                other.Join();
                Assert.Equal(ConnectStatusEnum.BreakConnect, f.Socket.ConnectStatus);
            }
        }
        finally
        {
            Engine.Log.Written -= OnWritten;
        }

        // One break per round. If both threads got past the status check in some round, the total
        // would exceed 500.
        Assert.Equal(500, breaks);
    }

    [Fact]
    public void Its_text_names_the_server_and_once_there_is_a_socket_its_buffers()
    {
        // Before any connect the host is empty and the port 0, which leaves "::0" after the label.
        Assert.Equal("目标服务器地址::0", f.Socket.ToString());

        using Peer peer = f.Connect(server);

        Assert.StartsWith($"目标服务器地址:127.0.0.1:{server.Port} 接收缓冲区大小: ", f.Socket.ToString());
        Assert.Contains("接收超时时间: ", f.Socket.ToString());
    }

    /// <summary>
    /// Takes the receive descriptions first and the send descriptions second, both as Lua source,
    /// and frees the two tables once they are loaded.
    /// </summary>
    void Load(string recv, string send)
    {
        using var r = (LuaTable)f.Lua.DoString("return " + recv)!;
        using var s = (LuaTable)f.Lua.DoString("return " + send)!;
        f.Socket.LoadProtocalMatedata(r, s);
    }

    [Fact]
    public void A_second_description_replaces_the_first_and_a_bad_one_stops_the_load_with_a_logged_error()
    {
        Load("{ [12] = { { name = 'a', type = 'uint16' }, { name = 'b', type = 'string' } } }", "{ [7] = {} }");
        Assert.Equal(["a:UInt16", "b:String"], f.Socket.RecvFields(12)!.Select(x => x.ToString()));
        Assert.NotNull(f.Socket.SendFields(7));

        // 'Int8' with a capital is not a known type name. The failed load must leave the earlier
        // layout of 12 in place and must not add send command 8, although the entry for 8 is valid
        // in itself.
        Load("{ [12] = { { name = 'v', type = 'Int8' } } }", "{ [8] = {} }");

        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.ERROR && l.Text == "[ERROR]载入协议配置数据时发生异常: 未知的协议类型[Int8]，无法处理[/ERROR]");
        Assert.Equal(["a:UInt16", "b:String"], f.Socket.RecvFields(12)!.Select(x => x.ToString()));
        Assert.Null(f.Socket.SendFields(8));
    }
}
