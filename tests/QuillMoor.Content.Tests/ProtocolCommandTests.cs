/*
 * Drives the tool's proto encode and proto decode commands in-process and compares the exact hex,
 * JSON or error text they print. Encode and Decode build the command line from a protocol file, a
 * direction, a command number and the payload. The protocol is either the demo sources' own file
 * or a small Lua module written to the test's temporary folder. Successful cases pin the byte
 * layout; failing ones expect exit code 1 and a reason.
 */
using QuillMoor.Client.Net;

namespace QuillMoor.Content.Tests;

public sealed class ProtocolCommandTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    static string Demo => Path.Combine(QuillMoor.Testing.Repository.DemoSources, ProtocolDataFile.SOURCE_PATH);

    static ToolRun Encode(string protocol, string direction, int command, string table) =>
        ToolRun.Of("proto", "encode", "--protocol", protocol, direction, "--command", command.ToString(System.Globalization.CultureInfo.InvariantCulture), "--table", table);

    static ToolRun Decode(string protocol, string direction, int command, string hex) =>
        ToolRun.Of("proto", "decode", "--protocol", protocol, direction, "--command", command.ToString(System.Globalization.CultureInfo.InvariantCulture), "--hex", hex);

    [Fact]
    public void A_table_encodes_to_lowercase_hex_and_decodes_back_to_json_in_description_order()
    {
        ToolRun login = Encode(Demo, "--send", 1001, "{ account = '阿青', token = 'ab' }");
        // A string is its UTF-8 byte count in two little-endian bytes, then the bytes: the two
        // characters of the account take six bytes, hence 0600.
        Assert.Equal((0, "0600e998bfe99d92" + "02006162" + "\n", ""), (login.ExitCode, login.Output.ReplaceLineEndings("\n"), login.Error));

        ToolRun enter = Encode(Demo, "--recv", 2001, "{ map_id = 1001, x = -1, y = 2, units = { { id = 7, name = 'Bo', x = 3, y = 4, kind = 300 } } }");
        Assert.Equal(0, enter.ExitCode);
        string hex = enter.Output.Trim();
        // map_id 1001 is 0x3E9 in four little-endian bytes, x = -1 is ffff, and 0100 counts one
        // unit. The kind 300 is 0x12C, and only its low byte 2c is written, so it decodes as 44.
        Assert.Equal("e9030000" + "ffff" + "0200" + "0100" + "07000000" + "0200426f" + "0300" + "0400" + "2c", hex);

        // The two extra bytes after the last field must not stop the decoding or show in its JSON.
        ToolRun decoded = Decode(Demo, "--recv", 2001, hex + "ffee");
        Assert.Equal(0, decoded.ExitCode);
        Assert.Equal("""{"map_id":1001,"x":-1,"y":2,"units":[{"id":7,"name":"Bo","x":3,"y":4,"kind":44}]}""", decoded.Output.Trim());
    }

    [Fact]
    public void Byte_fields_are_raw_strings_in_and_hex_out()
    {
        string protocol = temp.Write("p.lua", """
            return { recv = { [5] = { { name = "blob", type = "byte" }, { name = "n", type = "int8" } } }, send = {} }
            """);

        // Lua, not C#, resolves the escapes, giving the bytes 00 ff 41. A byte field has a
        // four-byte length, unlike the two bytes of a string.
        ToolRun encoded = Encode(protocol, "--recv", 5, "{ blob = '\\0\\255A', n = -128 }");
        Assert.Equal("0300000000ff41" + "80", encoded.Output.Trim());

        Assert.Equal("""{"blob":"00ff41","n":-128}""", Decode(protocol, "--recv", 5, encoded.Output.Trim()).Output.Trim());
    }

    [Theory]
    [InlineData("{ account = 'a' }", "field 'token' (String): a string expected, got nil")]
    [InlineData("{ account = string.rep('x', 65536), token = '' }", "65536 UTF-8 bytes")]
    [InlineData("42", "is not a Lua table constructor")]
    [InlineData("{ account = ", "--table")]
    public void A_table_that_does_not_fit_exits_1_with_the_reason_and_prints_nothing(string table, string reason)
    {
        // 65536 is one more than a two-byte length can hold.
        ToolRun run = Encode(Demo, "--send", 1001, table);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.Contains(reason, run.Error);
    }

    [Theory]
    [InlineData(2001, "e9030000ffff", "cannot be decoded: message too short: 2 more bytes wanted at offset 6")]
    [InlineData(2001, "e9030000ffff0200ffff", "65535 elements cannot fit")]
    [InlineData(2001, "xyz", "is not an even number of hexadecimal digits")]
    [InlineData(4242, "", "has no recv description for command 4242")]
    public void A_body_that_does_not_decode_exits_1_with_the_reason(int command, string hex, string reason)
    {
        // The first body holds map_id and x, six bytes, so y is missing at offset 6. The second
        // claims 65535 units with no bytes left for them.
        ToolRun run = Decode(Demo, "--recv", command, hex);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.Contains(reason, run.Error);
    }

    [Fact]
    public void A_module_that_only_sets_its_table_is_read_and_a_bad_one_is_named()
    {
        // No return here: the module only assigns a global, and the tool must still find the
        // table.
        string sets = temp.Write("sets.lua", "proto = { recv = {}, send = { [9] = { { name = 'v', type = 'uint16' } } } }");
        Assert.Equal("0100\n", Encode(sets, "--send", 9, "{ v = 1 }").Output.ReplaceLineEndings("\n"));

        // Type names are case-sensitive: int8 is known, Int8 is not.
        string bad = temp.Write("bad.lua", "return { recv = { [1] = { { name = 'v', type = 'Int8' } } }, send = {} }");
        ToolRun run = Encode(bad, "--recv", 1, "{ v = 1 }");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("未知的协议类型[Int8]，无法处理", run.Error);

        Assert.Equal(1, Encode(temp.Write("none.lua", "x = 1"), "--send", 9, "{}").ExitCode);
        Assert.Contains("give exactly one of --send and --recv", ToolRun.Of("proto", "encode", "--protocol", sets, "--command", "9", "--table", "{}").Error);
    }
}
