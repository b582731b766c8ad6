using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using QuillMoor.Client.Net;
using QuillMoor.Lua;

namespace QuillMoor.Content.Commands;

/// <summary>
/// "proto encode" and "proto decode": one message body through the client's own codec and a real Lua state,
/// for authors who debug their messages. The descriptions come from a protocol data module (a Lua file that
/// returns or sets a table with "recv" and "send").
/// </summary>
public static class ProtocolCommand
{
    const string TEMP_GLOBAL = "proto_message";

    public static Command Create()
    {
        var proto = new Command("proto", "Encode a Lua table into a message body, or decode a body, by a protocol data module.");
        proto.Subcommands.Add(Encode());
        proto.Subcommands.Add(Decode());
        return proto;
    }

    sealed class Common
    {
        public readonly Option<string> protocol = new("--protocol") { Description = "The protocol data module (a Lua file).", Required = true };
        public readonly Option<bool> send = new("--send") { Description = "Use the descriptions of messages the client sends." };
        public readonly Option<bool> recv = new("--recv") { Description = "Use the descriptions of messages the client receives." };
        public readonly Option<int> command = new("--command") { Description = "The command number.", Required = true };

        public void AddTo(Command c)
        {
            c.Options.Add(protocol);
            c.Options.Add(send);
            c.Options.Add(recv);
            c.Options.Add(command);
        }

        /// <summary>The command's field list, read from the module into <paramref name="lua"/>.</summary>
        public List<Field> Fields(ParseResult result, LuaState lua)
        {
            bool isSend = result.GetValue(send);
            if (isSend == result.GetValue(recv))
            {
                throw new ContentError("--send/--recv", null, "give exactly one of --send and --recv");
            }
            string file = result.GetValue(protocol)!;
            int cmd = result.GetValue(command);
            var socket = new SmartSocket(null);
            try
            {
                ProtocolDataFile.LoadInto(socket, lua, file);
            }
            catch (InvalidDataException e)
            {
                throw new ContentError(file, null, e.Message, e);
            }
            return (isSend ? socket.SendFields(cmd) : socket.RecvFields(cmd))
                ?? throw new ContentError(file, null, $"has no {(isSend ? "send" : "recv")} description for command {cmd.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    static Command Encode()
    {
        var common = new Common();
        var table = new Option<string>("--table") { Description = "The message as a Lua table constructor; a byte field is a Lua string of raw bytes.", Required = true };
        var command = new Command("encode", "Print the body bytes of a table as lowercase hex.");
        common.AddTo(command);
        command.Options.Add(table);
        command.SetAction(result =>
        {
            using var lua = new LuaState();
            List<Field> fields = common.Fields(result, lua);
            object? value;
            try
            {
                value = lua.DoString("return " + result.GetValue(table), "--table");
            }
            catch (LuaException e)
            {
                throw new ContentError("--table", null, e.Message, e);
            }
            if (value is not LuaTable message)
            {
                (value as IDisposable)?.Dispose();
                throw new ContentError("--table", null, "is not a Lua table constructor");
            }
            var writer = new ProtocolWriter();
            using (message)
            {
                try
                {
                    ProtocolCodec.LuaTableToBytes(fields, message, writer);
                }
                catch (Exception e) when (e is InvalidDataException or LuaException)
                {
                    throw new ContentError("--table", null, "cannot be encoded: " + e.Message, e);
                }
            }
            result.InvocationConfiguration.Output.WriteLine(Convert.ToHexStringLower(writer.WrittenSpan));
            return ContentTool.EXIT_OK;
        });
        return command;
    }

    static Command Decode()
    {
        var common = new Common();
        var hex = new Option<string>("--hex") { Description = "The body bytes as hex (trailing bytes are ignored).", Required = true };
        var command = new Command("decode", "Print the table a body decodes into as one JSON object.");
        common.AddTo(command);
        command.Options.Add(hex);
        command.SetAction(result =>
        {
            using var lua = new LuaState();
            List<Field> fields = common.Fields(result, lua);
            byte[] body;
            try
            {
                body = Convert.FromHexString(result.GetValue(hex)!);
            }
            catch (FormatException)
            {
                throw new ContentError("--hex", null, "is not an even number of hexadecimal digits");
            }
            lua.SetGlobal(TEMP_GLOBAL, lua.NewTable());
            try
            {
                ProtocolCodec.BytesToLuaTable(lua, TEMP_GLOBAL, fields, new ProtocolReader(body));
            }
            catch (InvalidDataException e)
            {
                throw new ContentError("--hex", null, "cannot be decoded: " + e.Message, e);
            }
            using LuaTable decoded = lua.GetTable(TEMP_GLOBAL)!;
            var json = new MemoryStream();
            using (var writer = new Utf8JsonWriter(json, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                WriteRecord(writer, fields, decoded);
            }
            result.InvocationConfiguration.Output.WriteLine(System.Text.Encoding.UTF8.GetString(json.ToArray()));
            return ContentTool.EXIT_OK;
        });
        return command;
    }

    /// <summary>One decoded record as a JSON object, keys in description order.</summary>
    static void WriteRecord(Utf8JsonWriter writer, List<Field> fields, LuaTable record)
    {
        writer.WriteStartObject();
        foreach (Field field in fields)
        {
            writer.WritePropertyName(field.Name);
            var key = new LuaKey(field.Name);
            switch (field.Type)
            {
                case FieldType.String:
                    writer.WriteStringValue((string)record[key]!);
                    break;
                case FieldType.Byte:
                    writer.WriteStringValue(Convert.ToHexStringLower(record.GetBytes(key)!));
                    break;
                case FieldType.Array:
                    using (var elements = (LuaTable)record[key]!)
                    {
                        writer.WriteStartArray();
                        for (long i = 1, n = elements.Length; i <= n; i++)
                        {
                            using var element = (LuaTable)elements[i]!;
                            WriteRecord(writer, field.SubFields!, element);
                        }
                        writer.WriteEndArray();
                    }
                    break;
                default:
                    writer.WriteNumberValue((long)(double)record[key]!);
                    break;
            }
        }
        writer.WriteEndObject();
    }
}
