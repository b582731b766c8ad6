/*
 * Times how fast one encoded message becomes a Lua table, by native decoding and by Lua code that
 * calls the readers. Setup creates one Lua state, gives each road its own connection, socket and
 * dispatcher, and encodes a sample message once into body. The two delivery benchmarks queue that
 * body and tick their dispatcher, while the third hands it straight to the codec. Setup also runs
 * both roads once and throws if the table comes out wrong.
 */
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// One message of ten fields, one of them an array of 20 records, delivered by the dispatcher's tick: decoded
/// natively into "connection_recv_data" (<see cref="Deliver_native"/>), against the same body read by the
/// handler's Lua code through the dispatcher's readers (IsUseLuaParser, <see cref="Deliver_Lua_readers"/>).
/// Both build the same table, on one state with the client's limits, through their own socket and
/// dispatcher; the native one's handler does nothing. Goal: the native road at least 3 times as fast.
/// <see cref="Decode_native_only"/> is the decoder alone, without the queue and the handler call.
/// </summary>
[MemoryDiagnoser]
public class ProtocolDecodeBenchmarks
{
    const int CMD = 500;

    /// <summary>
    /// The order of the entries is the order of the bytes, so LUA_PARSER has to read in the same
    /// order. A field added here needs a matching read there.
    /// </summary>
    const string DESCRIPTION = """
        return { [500] = {
          { name = "id", type = "uint32" }, { name = "kind", type = "uint8" }, { name = "level", type = "int16" },
          { name = "hp", type = "int32" }, { name = "mp", type = "int32" }, { name = "gold", type = "uint32" },
          { name = "name", type = "string" }, { name = "guild", type = "string" }, { name = "flags", type = "uint16" },
          { name = "units", type = "array", fields = {
            { name = "id", type = "uint32" }, { name = "name", type = "string" }, { name = "x", type = "int16" },
            { name = "y", type = "int16" }, { name = "kind", type = "uint8" } } } } }
        """;

    /// <summary>
    /// The chunk returns the handler instead of running it. The global readers is looked up on each
    /// call, so it must be set before the first delivery. A uint16 count precedes the records and
    /// bounds the loop.
    /// </summary>
    const string LUA_PARSER = """
        return function(self, cmd)
          local d = readers
          local t = { id = d:ReadUInt32(), kind = d:ReadUInt8(), level = d:ReadInt16(), hp = d:ReadInt32(), mp = d:ReadInt32(),
                      gold = d:ReadUInt32(), name = d:ReadString(), guild = d:ReadString(), flags = d:ReadUInt16() }
          local units = {}
          for i = 1, d:ReadUInt16() do
            units[i] = { id = d:ReadUInt32(), name = d:ReadString(), x = d:ReadInt16(), y = d:ReadInt16(), kind = d:ReadUInt8() }
          end
          t.units = units
          connection_recv_data = t
        end
        """;

    static readonly LuaKey recvData = new(ProtocolDispatcher.RECV_DATA);

    LuaState state = null!;
    LuaTableProxy nativeConnection = null!;
    LuaTableProxy luaConnection = null!;
    ProtocolDispatcher native = null!;
    ProtocolDispatcher lua = null!;
    byte[] body = [];
    List<Field> fields = [];

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(new ClientSettings().LuaLimits);
        // The proxies are created from this global, so it has to exist before Dispatcher is
        // called. The native road keeps the empty CallHandlers.
        state.DoString("Connection = { New = function() return { CallHandlers = function() end } end }");
        native = Dispatcher(out nativeConnection, out SmartSocket socket);
        lua = Dispatcher(out luaConnection, out _);
        lua.IsUseLuaParser = true;
        state.SetGlobal("readers", lua);
        // Only the Lua road's handler is replaced, so the parsing in Lua is paid for there alone.
        luaConnection.SetData("CallHandlers", state.DoString(LUA_PARSER));
        using LuaTable message = (LuaTable)state.DoString("""
            local units = {}
            for i = 1, 20 do units[i] = { id = 1000 + i, name = "旅人" .. i, x = i * 3, y = -i, kind = i % 4 } end
            return { id = 42, kind = 3, level = 57, hp = 12000, mp = -1, gold = 3000000000, name = "阿青", guild = "青石镇商会",
                     flags = 0x8001, units = units }
            """)!;
        var writer = new ProtocolWriter();
        // Both sockets load the same DESCRIPTION, so a body encoded with one field list suits both
        // roads.
        ProtocolCodec.LuaTableToBytes(socket.RecvFields(CMD)!, message, writer);
        body = writer.ToArray();
        fields = socket.RecvFields(CMD)!;
        foreach (Action deliver in new Action[] { Deliver_native, Deliver_Lua_readers })
        {
            // Clearing the global keeps a table left by the first road from passing the check for
            // the second.
            state.DoString("connection_recv_data = nil");
            deliver();
            // 20 records plus the last one's x, 20 * 3 = 60, make 80; the Lua number arrives as a
            // double, hence 80.0.
            if (state.DoString("return #connection_recv_data.units + connection_recv_data.units[20].x") is not 80.0)
            {
                throw new InvalidOperationException("the message did not decode into 20 records");
            }
        }
    }

    ProtocolDispatcher Dispatcher(out LuaTableProxy connection, out SmartSocket socket)
    {
        connection = new LuaTableProxy(state, "Connection", Array.Empty<object?>());
        socket = new SmartSocket(connection);
        using (var recv = (LuaTable)state.DoString(DESCRIPTION)!)
        using (LuaTable send = state.NewTable())
        {
            socket.LoadDescriptions(recv, send);
        }
        return new ProtocolDispatcher(socket, state, connection);
    }

    [Benchmark]
    public void Deliver_native()
    {
        native.Queue.Enqueue(new ProtocolBytes(CMD, body));
        native.OnTick();
    }

    [Benchmark(Baseline = true)]
    public void Deliver_Lua_readers()
    {
        lua.Queue.Enqueue(new ProtocolBytes(CMD, body));
        lua.OnTick();
    }

    [Benchmark]
    public void Decode_native_only() => ProtocolCodec.BytesToNewGlobal(state, recvData, fields, new ProtocolReader(body));

    [GlobalCleanup]
    public void Cleanup()
    {
        // The proxies were made on the state, so they are released before it.
        nativeConnection.Dispose();
        luaConnection.Dispose();
        state.Dispose();
    }
}
