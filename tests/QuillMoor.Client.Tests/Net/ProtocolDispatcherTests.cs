/*
 * Checks how queued protocol messages reach the Lua handlers when the dispatcher ticks. The tests
 * put messages straight into the dispatcher's queue, so no server takes part, then call OnTick and
 * look at what the Lua connection object recorded in "events" and "received", or at the captured
 * log. Command numbers 10 to 13 carry the field layouts described in SocketFixture. xUnit builds a
 * new instance for each test, so the Lua state, the queue and the log capture start fresh.
 */
using QuillMoor.Client.Net;

namespace QuillMoor.Client.Tests.Net;

public sealed class ProtocolDispatcherTests : IDisposable
{
    readonly SocketFixture f = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Grows only while the fixture's own CallHandlers does the recording; a global "handle" set by
    /// a test bypasses "received".
    /// </summary>
    int Delivered => Convert.ToInt32(f.Lua.DoString("return #received"));

    [Fact]
    public void Ticks_deliver_at_most_six_messages_each_in_arrival_order_and_drop_nodes_read_through()
    {
        // Nodes hold 100 messages, so 250 of them span three nodes: 100, 100 and 50.
        for (int i = 0; i < 250; i++)
        {
            f.Dispatcher.Queue.Enqueue(new ProtocolBytes(12, [(byte)i]));
        }
        Assert.Equal(3, f.Dispatcher.Queue.NodeCount);

        var counts = new List<int>();
        while (!f.Dispatcher.Queue.IsEmpty())
        {
            int before = Delivered;
            f.Dispatcher.OnTick();
            counts.Add(Delivered - before);
        }

        // 250 = 41 * 6 + 4, so 41 full ticks are followed by one that delivers the remaining four.
        Assert.Equal(Enumerable.Repeat(6, 41).Append(4), counts);
        Assert.Equal(1, f.Dispatcher.Queue.NodeCount);
        // Lua indexes from 1, so entry i must hold i - 1. On a mismatch the script returns the
        // index instead of true, which puts the first wrong position in the failure message.
        Assert.Equal(true, f.Lua.DoString("for i = 1, 250 do if received[i].v ~= (i - 1) % 256 then return i end end return true"));
    }

    [Fact]
    public void A_body_that_fails_to_decode_or_has_no_description_still_reaches_the_handlers()
    {
        // Command 11 begins with a four-byte id, so two bytes cannot satisfy it.
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(11, [1, 0]));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(77, [1]));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(12, null));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(12, [9]));

        f.Dispatcher.OnTick();

        // One 12 for two queued ones: the message with the null body is logged and skipped, so the
        // body [9] is the third delivery.
        Assert.Equal("11 77 12", f.Events);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("<color=#FF0000>解析协议数据 11 时发生异常: message too short", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("<color=#FF0000>解析协议数据 77 时发生异常: 找不到协议号为77的数据规格描述", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text == "[ERROR]ProtocolDispatcher OnTick() data.Bytes is null, cmd:12[/ERROR]");
        Assert.Equal(9.0, f.Lua.DoString("return received[3].v"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_message_is_delivered()
    {
        // This replaces the recording in CallHandlers, so it has to append to "events" itself for
        // the second message to show up.
        f.Lua.DoString("handle = function(cmd) if cmd == 10 then error('boom') end events[#events + 1] = cmd end");
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, []));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(12, [1]));

        f.Dispatcher.OnTick();

        Assert.Equal("12", f.Events);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.ERROR && l.Text.Contains("处理协议 10 的回调函数时发生异常: ", StringComparison.Ordinal) && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_connection_is_reported_by_the_next_tick_once_and_queued_messages_still_arrive()
    {
        // The tick that reports the break also moves the status on to DisConnect, which is why the
        // second tick stays silent.
        f.Socket.ConnectStatus = ConnectStatusEnum.BreakConnect;
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(12, [3]));

        f.Dispatcher.OnTick();
        f.Dispatcher.OnTick();

        Assert.Equal("disconnected 12", f.Events);
        Assert.Equal(ConnectStatusEnum.DisConnect, f.Socket.ConnectStatus);
    }

    [Fact]
    public void With_the_Lua_parser_the_global_is_left_alone_and_the_handler_reads_the_body()
    {
        f.Dispatcher.IsUseLuaParser = true;
        f.Lua.SetGlobal("dispatcher", f.Dispatcher);
        // The marker in connection_recv_data shows whether the dispatcher wrote a decoded table
        // there. The last read runs past the end of the body, and pcall keeps its error for the
        // check below.
        f.Lua.DoString("""
            connection_recv_data = "untouched"
            handle = function(cmd)
              local d = dispatcher
              parsed = { cmd, d:ReadInt8(), d:ReadUInt8(), d:ReadInt16(), d:ReadUInt16(), d:ReadInt32(), d:ReadUInt32(),
                         d:ReadUInt64(), d:ReadString(), d:ReadBytes(), d:ReadFloat() }
              parsed.ok, parsed.err = pcall(d.ReadUInt8, d)
            end
            """);
        // Little-endian fields in the order the handler reads them. The same bits are read signed
        // and then unsigned: ff gives -1 and 255, feff gives -2 and 65534. The string has a
        // two-byte length, the byte block a four-byte one, and ReadFloat takes an eight-byte
        // double. The string bytes e9 9d are an incomplete UTF-8 sequence, so they survive only if
        // they are passed on raw.
        string body = "ff" + "ff" + "feff" + "feff" + "fdffffff" + "fdffffff" + "0100000000000000"
            + "0200e99d" + "03000000000102" + Convert.ToHexString(BitConverter.GetBytes(1.5));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(12, Convert.FromHexString(body)));

        f.Dispatcher.OnTick();

        Assert.Equal("untouched", f.Lua.GetGlobal("connection_recv_data"));
        Assert.Equal(true, f.Lua.DoString("""
            local p = parsed
            return p[1] == 12 and p[2] == -1 and p[3] == 255 and p[4] == -2 and p[5] == 65534 and p[6] == -3
              and p[7] == 4294967293 and p[8] == 1 and p[9] == "\xe9\x9d" and p[10] == "\0\1\2" and p[11] == 1.5
              and p.ok == false and p.err:find("message too short") ~= nil
            """));
    }
}
