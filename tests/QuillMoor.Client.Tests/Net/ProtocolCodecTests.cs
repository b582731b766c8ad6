/*
 * Pins down how ProtocolCodec turns Lua tables into message bytes and back, with a real Lua state
 * behind it. A test parses a field description written as Lua source, then encodes a table to
 * bytes or decodes bytes into a global table, and inspects the hex or runs a Lua expression on the
 * result. CodecFixture carries the usual path; a few tests call the codec directly to choose the
 * target global. Failures are expected as InvalidDataException, and the tests match part of the
 * message, so rewording those messages breaks them.
 */
using QuillMoor.Client.Net;

namespace QuillMoor.Client.Tests.Net;

public sealed class ProtocolCodecTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own Lua state. Scratch
    /// globals and the metatable that one test puts on _G cannot reach another.
    /// </summary>
    readonly CodecFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Integers keep their low bytes: 300 is 0x12c and leaves 2c in a uint8, and 4294967296 + 5
    /// leaves 5 in a uint32. Fractions are cut toward zero, so -1.9 becomes -1 (ffffffff), not -2.
    /// A string has a 2-byte length counted in UTF-8 bytes, which is 6 for the two characters here;
    /// a byte field has a 4-byte length and may hold zero bytes.
    /// </summary>
    [Theory]
    [InlineData("uint8", "300", "2c")]
    [InlineData("uint16", "-1", "ffff")]
    [InlineData("int32", "1.9", "01000000")]
    [InlineData("int32", "-1.9", "ffffffff")]
    [InlineData("int8", "-128", "80")]
    [InlineData("int16", "0x1234", "3412")]
    [InlineData("uint32", "4294967295", "ffffffff")]
    [InlineData("uint32", "4294967296 + 5", "05000000")]
    [InlineData("string", "''", "0000")]
    [InlineData("string", "'青石'", "0600e99d92e79fb3")]
    [InlineData("byte", "''", "00000000")]
    [InlineData("byte", "'\\0\\255'", "0200000000ff")]
    public void A_value_is_written_in_its_types_bytes(string type, string value, string hex)
    {
        var fields = f.Parse($"{{ {{ name = 'v', type = '{type}' }} }}");

        Assert.Equal(hex, Convert.ToHexStringLower(f.Encode(fields, $"{{ v = {value} }}")));
    }

    [Fact]
    public void Fields_follow_each_other_in_description_order_with_arrays_counted()
    {
        var fields = f.Parse("""
            { { name = "id", type = "uint16" },
              { name = "units", type = "array", fields = { { name = "k", type = "uint8" }, { name = "n", type = "string" } } },
              { name = "none", type = "array", fields = { { name = "k", type = "uint8" } } },
              { name = "tail", type = "int8" } }
            """);

        byte[] body = f.Encode(fields, "{ id = 7, units = { { k = 1, n = 'a' }, { k = 2, n = '' } }, none = {}, tail = -2 }");

        // In order: id 7, a count of 2, then k and n of both units (the second n is just its zero
        // length), a count of 0 for the empty array, and -2 as fe. Arrays carry a 2-byte count and
        // no other separator.
        Assert.Equal("0700" + "0200" + "01" + "010061" + "02" + "0000" + "0000" + "fe", Convert.ToHexStringLower(body));
    }

    /// <summary>
    /// Lua's own coercions between numbers and strings are not applied: '12' is no number and 12 is
    /// no string. The length 65536 is one more than the 2-byte prefix can hold, and 0/0 is NaN,
    /// which has no integer value.
    /// </summary>
    [Theory]
    [InlineData("uint8", "nil", "a number expected, got nil")]
    [InlineData("int32", "'12'", "a number expected, got a string")]
    [InlineData("string", "12", "a string expected, got a number")]
    [InlineData("byte", "{}", "a byte string expected, got a table")]
    [InlineData("string", "string.rep('x', 65536)", "65536 UTF-8 bytes")]
    [InlineData("int32", "0/0", "not a number a message can carry")]
    public void A_missing_mistyped_or_too_long_value_fails_the_encoding(string type, string value, string reason)
    {
        var fields = f.Parse($"{{ {{ name = 'v', type = '{type}' }} }}");

        var e = Assert.Throws<InvalidDataException>(() => f.Encode(fields, $"{{ v = {value} }}"));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The value itself and its elements are checked separately, and the message counts elements
    /// from 1 as Lua does.
    /// </summary>
    [Theory]
    [InlineData("{ v = 5 }", "a table expected, got a number")]
    [InlineData("{ v = { 5 } }", "element 1 is a number, not a table")]
    public void An_array_of_non_tables_fails_the_encoding(string table, string reason)
    {
        var fields = f.Parse("{ { name = 'v', type = 'array', fields = { { name = 'k', type = 'uint8' } } } }");

        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => f.Encode(fields, table)).Message);
    }

    /// <summary>
    /// 65535 is the largest length the 2-byte prefix can express, so both prefix bytes are ff; one
    /// byte more is refused.
    /// </summary>
    [Fact]
    public void A_string_of_the_longest_length_still_encodes()
    {
        var fields = f.Parse("{ { name = 'v', type = 'string' } }");

        byte[] body = f.Encode(fields, "{ v = string.rep('x', 65535) }");

        Assert.Equal(2 + 65535, body.Length);
        Assert.Equal(0xff, body[0]);
        Assert.Equal(0xff, body[1]);
    }

    /// <summary>
    /// These fail while the description is parsed, before there is any value to encode. Type names
    /// are case-sensitive, and a missing type is reported like an unknown one with an empty name.
    /// </summary>
    [Theory]
    [InlineData("{ { name = 'v', type = 'Int8' } }", "未知的协议类型[Int8]，无法处理")]
    [InlineData("{ { name = 'v' } }", "未知的协议类型[]，无法处理")]
    [InlineData("{ { name = 'v', type = 'uint64' } }", "未知的协议类型[uint64]，无法处理")]
    [InlineData("{ { type = 'uint8' } }", "has no name")]
    [InlineData("{ { name = 'a', type = 'array' } }", "has no \"fields\" table")]
    public void A_bad_description_is_refused(string descriptions, string reason)
    {
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => f.Parse(descriptions)).Message);
    }

    [Fact]
    public void A_description_that_contains_itself_is_refused_instead_of_recursing_forever()
    {
        // The table has to be a global first, because a constructor cannot refer to itself.
        // Without a depth limit the parser would overflow the stack, which .NET cannot catch and
        // which would end the whole test run.
        f.Lua.DoString("loop = { name = 'a', type = 'array' } loop.fields = { loop }");

        Assert.Contains("nested deeper", Assert.Throws<InvalidDataException>(() => f.Parse("{ loop }")).Message);
    }

    /// <summary>
    /// Has arrays two levels deep and an empty array followed by one more field, so a miscounted
    /// element or a skipped count would shift what is read into last.
    /// </summary>
    const string NESTED = """
        { { name = "id", type = "uint32" },
          { name = "title", type = "string" },
          { name = "blob", type = "byte" },
          { name = "groups", type = "array", fields = {
              { name = "gid", type = "int16" },
              { name = "members", type = "array", fields = { { name = "n", type = "string" }, { name = "lv", type = "uint8" } } } } },
          { name = "empty", type = "array", fields = { { name = "x", type = "int8" } } },
          { name = "last", type = "int8" } }
        """;

    /// <summary>
    /// The id 4000000000 exceeds a signed 32-bit integer and must come back as a Lua integer, not a
    /// float. The last line compares table identity: after decoding, ___temptable1 is the last
    /// group and ___temptable2 the last member of that group, so a level's global is reused from
    /// element to element.
    /// </summary>
    [Fact]
    public void A_table_survives_encode_and_decode_and_nested_elements_use_one_scratch_global_per_level()
    {
        var fields = f.Parse(NESTED);
        byte[] body = f.Encode(fields, """
            { id = 4000000000, title = "青石镇", blob = "\0\1\2", last = -5, empty = {},
              groups = { { gid = -3, members = { { n = "a", lv = 1 }, { n = "b", lv = 2 } } },
                         { gid = 9, members = { { n = "c", lv = 3 } } } } }
            """);

        f.Decode(fields, body);

        Assert.Equal(true, f.Lua.DoString("""
            local d = connection_recv_data
            local g = d.groups
            return d.id == 4000000000 and math.type(d.id) == "integer" and d.title == "青石镇" and d.blob == "\0\1\2"
              and d.last == -5 and next(d.empty) == nil and #g == 2
              and g[1].gid == -3 and #g[1].members == 2 and g[1].members[2].n == "b" and g[1].members[2].lv == 2
              and g[2].gid == 9 and g[2].members[1].n == "c"
              and ___temptable1 == g[2] and ___temptable2 == g[2].members[1]
            """));
    }

    [Fact]
    public void Decoding_below_a_scratch_global_uses_the_next_level()
    {
        var fields = f.Parse("{ { name = 'a', type = 'array', fields = { { name = 'x', type = 'uint8' } } } }");
        f.Lua.DoString("___temptable3 = {}");

        // Numbering continues from the target's own name. Filling ___temptable3 through a scratch
        // global of the same name would replace the table being decoded, so its elements go
        // through ___temptable4. The bytes are a count of 1 and the value 42.
        ProtocolCodec.BytesToLuaTable(f.Lua, "___temptable3", fields, new ProtocolReader([1, 0, 42]));

        Assert.Equal(true, f.Lua.DoString("return ___temptable3.a[1].x == 42 and ___temptable4 == ___temptable3.a[1]"));
    }

    [Fact]
    public void Bytes_after_the_last_field_are_ignored()
    {
        var fields = f.Parse("{ { name = 'v', type = 'uint16' } }");

        f.Decode(fields, [0x01, 0x02, 0xff, 0xff, 0xff]);

        // The bytes 01 02 are little-endian, 0x0201 = 513. DoString hands the number back as a
        // double, hence 513.0.
        Assert.Equal(513.0, f.Lua.DoString("return connection_recv_data.v"));
    }

    /// <summary>
    /// Offsets count from the start of the body. In the fourth row title takes 3 bytes and blob's
    /// length 4, so its 5 bytes are wanted at offset 7 with only 2 there. A byte length is read as
    /// signed, which makes ffffffff negative. Array counts are checked against the bytes left
    /// before elements are read, also in nested arrays: the last row reads one group with gid 5,
    /// then a count of 1 with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("", "2 more bytes wanted at offset 0, 0 left")]
    [InlineData("0100", "1 more bytes wanted at offset 2")]
    [InlineData("010061" + "020000", "4 more bytes wanted at offset 3")]
    [InlineData("010061" + "05000000" + "6162", "5 more bytes wanted at offset 7")]
    [InlineData("010061" + "ffffffff", "negative byte length")]
    [InlineData("010061" + "00000000" + "00000000" + "ffff" + "0000", "65535 elements cannot fit in the 2 bytes left")]
    [InlineData("010061" + "00000000" + "00000000" + "0100" + "0500" + "0100", "array 'members': 1 elements cannot fit in the 0 bytes left")]
    public void A_body_shorter_than_its_description_fails_at_the_field_that_runs_past_it(string hex, string reason)
    {
        var fields = f.Parse("""
            { { name = "title", type = "string" }, { name = "blob", type = "byte" }, { name = "more", type = "byte" },
              { name = "groups", type = "array", fields = {
                  { name = "gid", type = "int16" },
                  { name = "members", type = "array", fields = { { name = "n", type = "string" } } } } } }
            """);

        var e = Assert.Throws<InvalidDataException>(() => f.Decode(fields, Convert.FromHexString(hex)));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void What_was_decoded_before_a_failure_stays_in_the_table()
    {
        var fields = f.Parse("""
            { { name = "a", type = "uint8" },
              { name = "list", type = "array", fields = { { name = "x", type = "uint16" }, { name = "s", type = "string" } } } }
            """);

        // The bytes give a = 7 and a count of 2, then x = 1 with an empty s, then x = 9 with an s
        // of 5 bytes that are not there. The half-filled second element is already reachable from
        // the list, so code that catches the exception sees partial data.
        Assert.Throws<InvalidDataException>(() => f.Decode(fields, [7, 2, 0, 1, 0, 0, 0, 9, 0, 5, 0]));

        Assert.Equal(true, f.Lua.DoString("local d = connection_recv_data return d.a == 7 and d.list[1].s == '' and d.list[2].x == 9 and d.list[2].s == nil"));
    }

    [Fact]
    public void Globals_with_a_metatable_get_the_scratch_globals_through_it_and_a_target_with_one_is_filled_raw()
    {
        var fields = f.Parse("{ { name = 'v', type = 'uint8' }, { name = 'a', type = 'array', fields = { { name = 'x', type = 'uint8' } } } }");
        // The order matters: seen and target are assigned before _G gets its metatable, so neither
        // is logged. Lua calls __newindex only for absent keys, and the rawset then creates the
        // key.
        f.Lua.DoString("""
            seen = {}
            target = setmetatable({}, { __newindex = function() error("not raw") end })
            setmetatable(_G, { __newindex = function(t, k, v) seen[#seen + 1] = k rawset(t, k, v) end })
            """);

        ProtocolCodec.BytesToLuaTable(f.Lua, "target", fields, new ProtocolReader([5, 2, 0, 7, 8]));
        // Creates the global itself instead of filling an existing table. ___temptable1 exists
        // since the first call, so reusing it is not logged again and seen gains only "fresh".
        ProtocolCodec.BytesToNewGlobal(f.Lua, new QuillMoor.Lua.LuaKey("fresh"), fields, new ProtocolReader([6, 1, 0, 9]));

        Assert.Equal(true, f.Lua.DoString("""
            return target.v == 5 and target.a[2].x == 8 and fresh.v == 6 and fresh.a[1].x == 9
              and ___temptable1 == fresh.a[1] and table.concat(seen, ",") == "___temptable1,fresh"
            """));
    }
}
