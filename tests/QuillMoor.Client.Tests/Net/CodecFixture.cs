using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Net;

/// <summary>A real Lua state and the codec's operations on descriptions and tables written as Lua source.</summary>
public sealed class CodecFixture : IDisposable
{
    public LuaState Lua { get; } = new();

    /// <summary>Fields of a description list written as a Lua table constructor.</summary>
    public List<Field> Parse(string descriptions)
    {
        using var table = (LuaTable)Lua.DoString("return " + descriptions)!;
        var fields = new List<Field>();
        ProtocolCodec.ParseMateField(fields, table);
        return fields;
    }

    public byte[] Encode(List<Field> fields, string table)
    {
        using var value = (LuaTable)Lua.DoString("return " + table)!;
        var writer = new ProtocolWriter();
        ProtocolCodec.LuaTableToBytes(fields, value, writer);
        return writer.ToArray();
    }

    /// <summary>Decodes into a fresh global "connection_recv_data", as the dispatcher does.</summary>
    public void Decode(List<Field> fields, byte[] body)
    {
        Lua.SetGlobal("connection_recv_data", Lua.NewTable());
        ProtocolCodec.BytesToLuaTable(Lua, "connection_recv_data", fields, new ProtocolReader(body));
    }

    public void Dispose() => Lua.Dispose();
}
