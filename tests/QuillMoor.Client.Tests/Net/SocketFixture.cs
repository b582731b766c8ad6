using System.Diagnostics;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Net;

/// <summary>
/// A socket and its dispatcher on a real Lua state whose connection object records what it hears: "events"
/// lists "connected", "disconnected" and command numbers; "received" keeps each delivered table. A global
/// function "handle" set by a test takes the place of the recording "CallHandlers".
/// </summary>
public sealed class SocketFixture : IDisposable
{
    public const string DESCRIPTIONS = """
        {
          recv = {
            [10] = {},
            [11] = { { name = "id", type = "uint32" }, { name = "name", type = "string" },
                     { name = "units", type = "array", fields = { { name = "x", type = "int16" }, { name = "tag", type = "byte" } } } },
            [12] = { { name = "v", type = "uint8" } },
            [13] = { { name = "blob", type = "byte" } },
          },
          send = {
            [1002] = {},
            [2002] = { { name = "x", type = "int16" }, { name = "y", type = "int16" } },
            [3001] = { { name = "text", type = "string" } },
          },
        }
        """;

    readonly Stopwatch clock = Stopwatch.StartNew();

    public SocketFixture()
    {
        GameContext.ResetInstance();
        TimerManager.ResetInstance();
        Lua = new LuaState();
        Lua.DoString("""
            events, received = {}, {}
            Connection = { New = function()
              local o = {}
              function o:OnConnected() events[#events + 1] = "connected" end
              function o:OnDisconnected() events[#events + 1] = "disconnected" end
              function o:CallHandlers(cmd)
                if handle then return handle(cmd) end
                events[#events + 1] = cmd
                received[#received + 1] = connection_recv_data
              end
              return o
            end }
            """);
        Connection = new LuaTableProxy(Lua, "Connection", Array.Empty<object?>());
        Socket = new SmartSocket(Connection) { Clock = () => clock.Elapsed.TotalSeconds + ClockOffset };
        Dispatcher = new ProtocolDispatcher(Socket, Lua, Connection);
        using var tables = (LuaTable)Lua.DoString("return " + DESCRIPTIONS)!;
        using var recv = (LuaTable)tables["recv"]!;
        using var send = (LuaTable)tables["send"]!;
        Socket.LoadProtocalMatedata(recv, send);
        foreach (int cmd in new[] { 10, 11, 12, 13 })
        {
            Socket.AddHandler(cmd, "test");
        }
    }

    public LuaState Lua { get; }

    public LuaTableProxy Connection { get; }

    public SmartSocket Socket { get; }

    public ProtocolDispatcher Dispatcher { get; }

    /// <summary>Seconds added to the frame clock (to pass the connect time-out without waiting for it).</summary>
    public double ClockOffset { get; set; }

    /// <summary>What the connection object heard, in order, as text ("connected", "disconnected", "11").</summary>
    public string Events => (string)Lua.DoString("local t = {} for i, e in ipairs(events) do t[i] = tostring(e) end return table.concat(t, ' ')")!;

    /// <summary>Runs timer ticks and dispatcher ticks until <paramref name="done"/> holds; fails after the time-out.</summary>
    public void RunUntil(Func<bool> done, string what, double seconds = 10)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wait.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what + "; events: " + Events);
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        TimerManager.GetInstance().OnTick();
        Dispatcher.OnTick();
    }

    /// <summary>Connects to the server and answers the accepted peer once the connection object heard "OnConnected".</summary>
    public Peer Connect(PeerServer server)
    {
        Socket.CreatSocklet();
        Socket.Connect("127.0.0.1", server.Port);
        Peer peer = server.Accept();
        RunUntil(() => Socket.IsConnected && Events.EndsWith("connected", StringComparison.Ordinal) && !Events.EndsWith("disconnected", StringComparison.Ordinal), "the connection");
        return peer;
    }

    public void Dispose()
    {
        Socket.Dispose();
        Connection.Dispose();
        Lua.Dispose();
        TimerManager.ResetInstance();
        GameContext.ResetInstance();
    }
}
