/*
 * Checks how values change form between C# and Lua: scalars, strings, raw bytes, tables, functions
 * and values with no host counterpart. Most tests set a global or build a table from the host, let
 * a chunk examine it, and compare what DoString or GetGlobal brings back. Numbers read by the host
 * are doubles, so expected values are written as 3.0 and not 3.
 */
using System.Text;

namespace QuillMoor.Lua.Tests;

public sealed class ValueCrossingTests : IDisposable
{
    readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// 1L &lt;&lt; 53 sits at the end of the range in which a double holds each integer exactly, so
    /// it survives the trip back. An enum crosses as its underlying number, which is 5 for Friday.
    /// </summary>
    public static TheoryData<object?, string, object?> HostValues => new()
    {
        // value set from the host, Lua's type() of it, what the host reads back
        { null, "nil", null },
        { true, "boolean", true },
        { false, "boolean", false },
        { 1.5, "number", 1.5 },
        { 3, "number", 3.0 },
        { 1L << 53, "number", (double)(1L << 53) },
        { 2.5f, "number", 2.5 },
        { "中文 text", "string", "中文 text" },
        { "a\0b", "string", "a\0b" },
        { DayOfWeek.Friday, "number", 5.0 },
    };

    [Theory]
    [MemberData(nameof(HostValues))]
    public void Host_values_cross_into_Lua_and_back(object? value, string luaType, object? back)
    {
        lua.SetGlobal("v", value);
        Assert.Equal(luaType, lua.DoString("return type(v)"));
        Assert.Equal(back, lua.GetGlobal("v"));
    }

    [Fact]
    public void Integers_stay_integers_inside_Lua()
    {
        // The difference has to be asked inside Lua: the host reads both n and x back as the
        // double 3.0, while math.type still tells an int from a double.
        lua.SetGlobal("n", 3);
        Assert.Equal("integer 3", lua.DoString("return math.type(n) .. ' ' .. tostring(n)"));
        lua.SetGlobal("x", 3.0);
        Assert.Equal("float", lua.DoString("return math.type(x)"));
    }

    [Fact]
    public void Strings_keep_embedded_zeros_and_length()
    {
        // Four characters, two of them zeros; code that treated the string as zero-terminated
        // would stop after the first.
        lua.SetGlobal("s", "a\0b\0");
        Assert.Equal(4.0, lua.DoString("return #s"));
        Assert.Equal("a\0b\0!", lua.DoString("return s .. '!'"));
    }

    [Fact]
    public void Byte_arrays_cross_as_raw_byte_strings_both_ways()
    {
        // Not valid UTF-8: 0xFF and 0xFE never occur in it, and 0xC3 needs a continuation byte
        // that 0x28 is not. Any conversion through text would alter the list read back below.
        byte[] raw = { 0x00, 0xFF, 0xFE, 0x41, 0x00, 0xC3, 0x28 };
        lua.SetGlobal("b", raw);
        Assert.Equal("0,255,254,65,0,195,40", lua.DoString("local t = {} for i = 1, #b do t[i] = b:byte(i) end return table.concat(t, ',')"));

        // Lua bytes that are not UTF-8 reach a byte[] parameter unchanged.
        lua.SetGlobal("calc", new Calculator());
        // The doubled backslashes leave decimal escapes for Lua to read, giving the five bytes 0,
        // 255, 0, 254, 0.
        Assert.Equal(5.0, lua.DoString("return calc:Length('\\0\\255\\0\\254\\0')"));
        // The comparison is made in Lua, because returning the string itself would decode it as
        // text and lose the invalid bytes.
        Assert.Equal("true", lua.DoString("local s = '\\0\\255\\128x\\0' return tostring(calc:Echo(s) == s)"));

        // Read as text, invalid sequences become U+FFFD (the byte[] road is the lossless one).
        Assert.Equal("x\uFFFDy", lua.DoString("return 'x\\255y'"));
    }

    [Fact]
    public void Tables_are_created_read_written_measured_and_traversed()
    {
        using LuaTable t = lua.NewTable();
        t["name"] = "hero";
        t[1] = 10;
        t[2] = 20.5;
        t[3] = true;
        t[new LuaKey("hp")] = 99;
        lua.SetGlobal("t", t);

        Assert.Equal("hero 10 20.5 true 99", lua.DoString("return t.name .. ' ' .. t[1] .. ' ' .. t[2] .. ' ' .. tostring(t[3]) .. ' ' .. t.hp"));
        // Length covers the sequence 1 to 3 only; the keys "name" and "hp" are not counted, though
        // Pairs gives all five entries.
        Assert.Equal(3, t.Length);
        Assert.Equal(99.0, t["hp"]);
        Assert.Null(t["missing"]);
        Assert.Null(t[4]);

        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(5, pairs.Count);
        Assert.Equal("hero", pairs["name"]);
        // Integer keys also come back as doubles, so the entry stored under 2 is looked up as 2.0.
        Assert.Equal(20.5, pairs[2.0]);

        var nested = (LuaTable)lua.DoString("return { inner = { 1, 2, 3 } }")!;
        Assert.Equal(3, ((LuaTable)nested["inner"]!).Length);
    }

    [Fact]
    public void Table_access_honours_metamethods_and_reports_their_errors()
    {
        // __index runs only for absent keys and __newindex only for new ones. The latter doubles
        // the value and stores it with rawset, which avoids calling itself again, so 4 is later
        // read as a plain 8.
        var t = (LuaTable)lua.DoString("""
            return setmetatable({}, {
              __index = function(_, k) if k == 'bad' then error('no reading bad') end return k .. '!' end,
              __newindex = function(t, k, v) rawset(t, k, v * 2) end,
              __len = function() return 42 end,
            })
            """)!;
        Assert.Equal("x!", t["x"]);
        t["n"] = 4;
        Assert.Equal(8.0, t["n"]);
        Assert.Equal(42, t.Length);
        var e = Assert.Throws<LuaException>(() => t["bad"]);
        Assert.Contains("no reading bad", e.Message);
        // Shows that the state still runs chunks after an error was raised in the middle of a
        // table read.
        Assert.Equal("still fine", lua.DoString("return 'still fine'"));
    }

    [Fact]
    public void Dotted_globals_walk_nested_tables()
    {
        string before = (string)lua.GetGlobal("package.path")!;
        lua.SetGlobal("package.path", before + ";/x/?.lua");
        Assert.EndsWith(";/x/?.lua", (string)lua.DoString("return package.path")!);

        lua.DoString("game = { ui = { title = 'QuillMoor' } }");
        Assert.Equal("QuillMoor", lua.GetGlobal("game.ui.title"));
        // Reading through a missing table gives null, whereas writing through one, as SetGlobal
        // does further down, throws and names the part that is nil.
        Assert.Null(lua.GetGlobal("game.none.title"));
        lua.SetGlobal("game.ui.width", 800);
        Assert.Equal(800.0, lua.DoString("return game.ui.width"));
        Assert.NotNull(lua.GetTable("game.ui"));
        Assert.Null(lua.GetTable("nothing"));
        // The title is a string: a value of the wrong type throws, and only a missing one gives
        // null.
        Assert.Throws<LuaException>(() => lua.GetTable("game.ui.title"));
        var e = Assert.Throws<LuaException>(() => lua.SetGlobal("nothing.here", 1));
        Assert.Contains("'nothing' is nil", e.Message);
    }

    [Fact]
    public void Functions_are_called_with_zero_to_two_arguments_an_array_or_an_explicit_instance()
    {
        // count uses select('#', ...), which includes nil arguments, so the host's null inside an
        // array must still take up a place.
        lua.DoString("""
            function f0() return 'none' end
            function f2(a, b) return a .. ',' .. tostring(b) end
            function count(...) return select('#', ...) end
            Account = { balance = 10 }
            function Account.Deposit(self, amount, note) self.balance = self.balance + amount return self.balance, note end
            """);
        Assert.Equal("none", lua.GetFunction("f0")!.Call());
        Assert.Equal("a,nil", lua.GetFunction("f2")!.Call("a"));
        Assert.Equal("a,2.5", lua.GetFunction("f2")!.Call("a", 2.5));
        Assert.Equal(3.0, lua.GetFunction("count")!.Call(new object?[] { 1, null, "x" }));
        // A bare null stands for no arguments here, not for one nil argument, which would count as
        // 1.
        Assert.Equal(0.0, lua.GetFunction("count")!.Call(null));

        LuaTable account = lua.GetTable("Account")!;
        LuaFunction deposit = (LuaFunction)account["Deposit"]!;
        // The account is passed as self, so 10 + 5 gives 15, and only the first of the two results
        // is returned. The balance stays in the table, which is why the next call gives 16.
        Assert.Equal(15.0, deposit.CallWithSelf(account, new object?[] { 5, "ignored second result" }));
        Assert.Equal(16.0, deposit.CallWithSelf(account, 1));
        Assert.Null(lua.GetFunction("nope"));
    }

    [Fact]
    public void Lua_functions_cross_into_bound_members_and_are_called_back()
    {
        lua.SetGlobal("calc", new Calculator());
        Assert.Equal(49.0, lua.DoString("return calc:CallBack(function(x) return x * x end, 7)"));
        Assert.Equal(6.0, lua.DoString("return calc:Sum({ 1, 2, 3 })"));
    }

    [Fact]
    public void Values_that_the_host_cannot_represent_come_back_as_opaque_values_and_can_be_passed_back()
    {
        // A coroutine has no C# counterpart, so it comes back wrapped; setting the wrapper as a
        // global must yield the same kind of value, not a host object.
        object? co = lua.DoString("return coroutine.create(function() end)");
        Assert.IsType<LuaValue>(co);
        lua.SetGlobal("co", co);
        Assert.Equal("thread", lua.DoString("return type(co)"));
    }

    [Fact]
    public void Values_of_another_state_are_refused()
    {
        // Disposal runs in reverse order of declaration, so the foreign table is released before
        // the state that owns it.
        using var other = new LuaState();
        using LuaTable foreign = other.NewTable();
        Assert.Throws<ArgumentException>(() => lua.SetGlobal("t", foreign));
    }

    [Fact]
    public void The_nil_test_answers_for_nil_and_missing_values()
    {
        Assert.True(LuaState.IsNil(lua.GetGlobal("undefined_global")));
        Assert.True(LuaState.IsNil(lua.DoString("return nil")));
        // Lua conditions treat false like nil, but the nil test must keep them apart.
        Assert.False(LuaState.IsNil(lua.DoString("return false")));
    }

    [Fact]
    public void Chunks_run_from_bytes_keep_their_name_in_errors()
    {
        lua.DoChunk(Encoding.UTF8.GetBytes("answer = 42"), "game/answer");
        Assert.Equal(42.0, lua.GetGlobal("answer"));
        var e = Assert.Throws<LuaException>(() => lua.DoChunk(Encoding.UTF8.GetBytes("\n\nerror('boom')"), "game/boom"));
        Assert.StartsWith("game/boom:3: boom", e.Message);
    }
}
