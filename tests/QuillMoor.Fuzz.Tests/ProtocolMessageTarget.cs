using System.Buffers.Binary;
using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Fuzz.Tests;

/// <summary>
/// Received messages as the dispatcher decodes them: a 2-byte command, then its body, decoded by the demo's
/// receive descriptions (the built copy of its protocol data module) into the scripts' global table. The seeds
/// are one message of every command, encoded from sample tables by the client's own encoder.
/// </summary>
public static class ProtocolMessageTarget
{
    static readonly LuaKey recvData = new(ProtocolDispatcher.RECV_DATA);

    // A state per thread: a Lua state is used only on the thread that made it.
    [ThreadStatic]
    static (LuaState Lua, SmartSocket Descriptions)? own;

    static (LuaState Lua, SmartSocket Descriptions) Own()
    {
        if (own is { } made)
        {
            return made;
        }
        var lua = new LuaState();
        var descriptions = new SmartSocket(null);
        ProtocolDataFile.LoadInto(descriptions, lua, Path.Combine(Repository.BuiltContent, ProtocolDataFile.BUILT_PATH));
        own = (lua, descriptions);
        return own.Value;
    }

    const string SAMPLES = """
        return {
          [1001] = { result = 0, role_id = 10001, name = "阿青", map_id = 1001 },
          [1002] = { server_time = 1767000000 },
          [2001] = { map_id = 1001, x = 5, y = -6, units = {
            { id = 10002, name = "小满", x = 7, y = 5, kind = 1 }, { id = 10003, name = "Bo", x = -1, y = 0, kind = 2 } } },
          [2002] = { id = 10002, x = 8, y = 5 },
          [2003] = { id = 10004, name = "旅人", x = 9, y = 6, kind = 1 },
          [2004] = { id = 10003 },
          [3001] = { channel = 1, from = "阿青", text = "你好，青石镇" },
        }
        """;

    public static FuzzTarget Create() => new()
    {
        Name = "protocol message",
        Seeds = Seeds,
        Parse = Parse,
        Documented = [typeof(InvalidDataException)],
    };

    static IReadOnlyList<(string Name, byte[] Bytes)> Seeds()
    {
        (LuaState lua, SmartSocket descriptions) = Own();
        var seeds = new List<(string, byte[])>();
        using var samples = (LuaTable)lua.DoString(SAMPLES)!;
        foreach (KeyValuePair<object, object?> sample in samples.Pairs())
        {
            int cmd = (int)(double)sample.Key;
            using var table = (LuaTable)sample.Value!;
            var writer = new ProtocolWriter();
            writer.WriteUInt16((ushort)cmd);
            ProtocolCodec.LuaTableToBytes(descriptions.RecvFields(cmd)!, table, writer);
            seeds.Add(("message " + cmd, writer.ToArray()));
        }
        return seeds;
    }

    static void Parse(byte[] message)
    {
        (LuaState lua, SmartSocket descriptions) = Own();
        if (message.Length < 2)
        {
            throw new InvalidDataException("no command");
        }
        int cmd = BinaryPrimitives.ReadUInt16LittleEndian(message);
        List<Field> fields = descriptions.RecvFields(cmd) ?? throw new InvalidDataException("no description for command " + cmd);
        var reader = new ProtocolReader();
        reader.Reset(message, 2, message.Length - 2);
        ProtocolCodec.BytesToNewGlobal(lua, recvData, fields, reader);
    }
}
