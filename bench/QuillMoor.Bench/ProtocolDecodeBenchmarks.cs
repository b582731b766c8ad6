using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// One message of ten fields, one of them an array of 20 records, delivered by the dispatcher's tick: decoded
/// natively into "connection_recv_data", against the same body read by the handler's Lua code through the
/// dispatcher's readers (IsUseLuaParser). Both build the same table; the state has the client's limits.
/// </summary>
[MemoryDiagnoser]
public class ProtocolDecodeBenchmarks
{
    const int CMD = 500;

    const string DESCRIPTION = """
        return { [500] = {
          { name = "id", type = "uint32" }, { name = "kind", type = "uint8" }, { name = "level", type = "int16" },
          { name = "hp", type = "int32" }, { name = "mp", type = "int32" }, { name = "gold", type = "uint32" },
          { name = "name", type = "string" }, { name = "guild", type = "string" }, { name = "flags", type = "uint16" },
          { name = "units", type = "array", fields = {
            { name = "id", type = "uint32" }, { name = "name", type = "string" }, { name = "x", type = "int16" },
            { name = "y", type = "int16" }, { name = "kind", type = "uint8" } } } } }
        """;

    const string LUA_PARSER = """
        return function(self, cmd)
          local d = dispatcher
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

    LuaState state = null!;
    LuaTableProxy connection = null!;
    ProtocolDispatcher dispatcher = null!;
    byte[] body = [];
    List<Field> fields = [];

    /// <summary>True: the handler reads the body through the readers; false: the native decoder fills the table.</summary>
    [Params(false, true)]
    public bool LuaParser { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(new ClientSettings().LuaLimits);
        state.DoString("Connection = { New = function() return { CallHandlers = function() end } end }");
        connection = new LuaTableProxy(state, "Connection", Array.Empty<object?>());
        var socket = new SmartSocket(connection);
        using (var recv = (LuaTable)state.DoString(DESCRIPTION)!)
        using (LuaTable send = state.NewTable())
        {
            socket.LoadDescriptions(recv, send);
        }
        dispatcher = new ProtocolDispatcher(socket, state, connection) { IsUseLuaParser = LuaParser };
        state.SetGlobal("dispatcher", dispatcher);
        if (LuaParser)
        {
            connection.SetData("CallHandlers", state.DoString(LUA_PARSER));
        }
        using LuaTable message = (LuaTable)state.DoString("""
            local units = {}
            for i = 1, 20 do units[i] = { id = 1000 + i, name = "旅人" .. i, x = i * 3, y = -i, kind = i % 4 } end
            return { id = 42, kind = 3, level = 57, hp = 12000, mp = -1, gold = 3000000000, name = "阿青", guild = "青石镇商会",
                     flags = 0x8001, units = units }
            """)!;
        var writer = new ProtocolWriter();
        ProtocolCodec.LuaTableToBytes(socket.RecvFields(CMD)!, message, writer);
        body = writer.ToArray();
        fields = socket.RecvFields(CMD)!;
        Deliver();
        if (state.DoString("return #connection_recv_data.units") is not 20.0)
        {
            throw new InvalidOperationException("the message did not decode into 20 records");
        }
    }

    [Benchmark]
    public void Deliver()
    {
        dispatcher.Queue.Enqueue(new ProtocolBytes(CMD, body));
        dispatcher.OnTick();
    }

    static readonly LuaKey recvData = new(ProtocolDispatcher.RECV_DATA);

    /// <summary>The decoding alone, without the queue and the handler call: the native decoder, or the Lua reader code.</summary>
    [Benchmark]
    public void DecodeOnly()
    {
        if (LuaParser)
        {
            dispatcher.Queue.Enqueue(new ProtocolBytes(CMD, body));
            dispatcher.OnTick();
            return;
        }
        ProtocolCodec.BytesToNewGlobal(state, recvData, fields, new ProtocolReader(body));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        connection.Dispose();
        state.Dispose();
    }
}
