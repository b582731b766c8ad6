/*
 * Measures message throughput over a real local socket, from a server in this process to a Lua
 * handler. Setup starts the server, builds a Lua connection object that only counts deliveries,
 * and pumps ticks until connected and logged in. The Lua globals `got` and `connected` are the
 * only progress signals: the C# side polls them between dispatcher ticks. The measured method
 * resets the count, requests one burst and ticks until the count reaches the burst size.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Net;
using QuillMoor.DevServer;
using QuillMoor.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// End to end on loopback: the development game server sends 200,000 move messages to a logged-in client,
/// whose socket reads them on its receive thread and whose dispatcher decodes and delivers them to a Lua
/// handler with ticks run back to back (six messages each). Reported per message.
/// </summary>
public class LoopbackBenchmarks
{
    const int MESSAGES = 200_000;

    GameServer server = null!;
    LuaState state = null!;
    LuaTableProxy connection = null!;
    SmartSocket socket = null!;
    ProtocolDispatcher dispatcher = null!;
    readonly Stopwatch clock = Stopwatch.StartNew();

    [GlobalSetup]
    public void Setup()
    {
        string protocol = Path.Combine(RepositoryRoot(), "demo", ProtocolDataFile.SOURCE_PATH);
        server = GameServer.Start(new GameServerOptions { ProtocolFile = protocol });
        state = new LuaState(new ClientSettings().LuaLimits);
        // CallHandlers ignores the command, so the login answer counts in `got` just as a move
        // does. This chunk must run before the proxy is made from the global Connection.
        state.DoString("""
            got, connected = 0, false
            Connection = { New = function() return {
              OnConnected = function() connected = true end,
              CallHandlers = function(self, cmd) got = got + 1 end } end }
            """);
        connection = new LuaTableProxy(state, "Connection", Array.Empty<object?>());
        socket = new SmartSocket(connection) { Clock = () => clock.Elapsed.TotalSeconds };
        ProtocolDataFile.LoadInto(socket, state, protocol);
        socket.AddHandler(GameServer.MOVE, "bench");
        socket.AddHandler(GameServer.LOGIN, "bench");
        dispatcher = new ProtocolDispatcher(socket, state, connection);
        socket.CreatSocklet();
        socket.Connect("127.0.0.1", server.Port);
        Pump(() => state.GetGlobal("connected") is true, "the connection");
        using (var login = (LuaTable)state.DoString($"return {{ account = 'bench', token = '{QuillMoor.Client.Platform.PlatformSettings.DEFAULT_DEV_LOGIN_TOKEN}' }}")!)
        {
            socket.Send(GameServer.LOGIN, login);
        }
        // The count starts at 0, so the first delivery after the login request ends this wait.
        Pump(() => Got >= 1, "the login answer");
    }

    /// <summary>The repository that holds this benchmark (its folder with QuillMoor.slnx), from where it runs.</summary>
    static string RepositoryRoot()
    {
        // BaseDirectory usually ends in a separator, which the first step up only strips: /a/b/
        // gives /a/b, then /a, then /, then null.
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "QuillMoor.slnx")))
            {
                return dir;
            }
        }
        throw new DirectoryNotFoundException("run the benchmarks from inside the repository");
    }

    /// <summary>
    /// The cast unboxes, so the global must come back as a double exactly.
    /// </summary>
    double Got => (double)state.GetGlobal("got")!;

    void Pump(Func<bool> done, string what)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("no " + what);
            }
            TimerManager.GetInstance().OnTick();
            dispatcher.OnTick();
        }
    }

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public void ServerToHandlers()
    {
        // Drops the login answer and the previous invocation's messages from the count; otherwise
        // the loop would end early.
        state.SetGlobal("got", 0);
        server.SendToAll(GameServer.MOVE, new Dictionary<string, object?> { ["id"] = 7L, ["x"] = 3L, ["y"] = 4L }, MESSAGES);
        while (Got < MESSAGES)
        {
            dispatcher.OnTick();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The socket and proxy go before the Lua state they use.
        socket.Dispose();
        connection.Dispose();
        state.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
