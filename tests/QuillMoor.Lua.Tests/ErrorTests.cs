/*
 * Checks how failures cross between C# and Lua: binding errors that a script's pcall catches, Lua
 * errors that reach C# as LuaException, and host calls that are refused outright. xUnit builds a
 * new instance for each test case, so each case gets its own state with a Calculator in the global
 * calc, and Dispose closes it. Several tests end by running a small script on the same state,
 * because an error must leave it usable. The state answers only to the thread that created it,
 * which one test probes from a second thread, and another compares the raw stack top around
 * repeated failures.
 */
using QuillMoor.Lua.Native;

namespace QuillMoor.Lua.Tests;

public sealed class ErrorTests : IDisposable
{
    readonly LuaState lua = new();

    public ErrorTests() => lua.SetGlobal("calc", new Calculator());

    public void Dispose() => lua.Dispose();

    /// <summary>Runs a script line inside pcall and answers the error message it caught.</summary>
    string ScriptError(string code) =>
        (string)lua.DoString($"local ok, e = pcall(function() {code} end) assert(not ok, 'expected an error') return e")!;

    /// <summary>
    /// Argument numbers leave out self: calc:Add(1, 'x') blames #2 'b', while calc.Add(1, 2) puts
    /// the number 1 where self belongs and fails on that first. Scale takes an int, so 2.5 has no
    /// integer form, and 2^40 is whole but above the int maximum of 2147483647. The check uses
    /// Contains because a caught message may have a script position in front.
    /// </summary>
    [Theory]
    [InlineData("return calc:Nope()", "Calculator has no member 'Nope'")]
    [InlineData("return calc.Hidden", "Calculator has no member 'Hidden'")]
    [InlineData("calc.Hidden = 1", "Calculator has no member 'Hidden'")]
    [InlineData("calc.Label = 'x'", "Calculator.Label is read-only")]
    [InlineData("calc.kind = 'x'", "Calculator.kind is read-only")]
    [InlineData("return calc:Add(1, 'x')", "Calculator.Add: bad argument #2 'b' (number expected, got string)")]
    [InlineData("return calc:Add(1)", "Calculator.Add: bad argument #2 'b' (number expected, got no value)")]
    [InlineData("return calc:Add({}, 1)", "Calculator.Add: bad argument #1 'a' (number expected, got table)")]
    [InlineData("return calc.Add(1, 2)", "Calculator.Add: bad self (Calculator expected, got number); call it with ':'")]
    [InlineData("return calc:Scale(2.5)", "Calculator.Scale: bad argument #1 'value' (number has no integer representation)")]
    [InlineData("return calc:Scale(2^40)", "Calculator.Scale: bad argument #1 'value' (1099511627776 is out of range")]
    [InlineData("return calc:Join(nil)", "Calculator.Join: bad argument #1 'a' (string expected, got nil)")]
    [InlineData("return calc:Join('a', 'b', 'c')", "Calculator.Join: no overload takes 3 arguments (expected 1 or 2)")]
    [InlineData("return calc:Kind(calc:Pass({}))", "Calculator.Kind: bad argument #1 'other' (Calculator expected, got table)")]
    [InlineData("calc.Total = 'lots'", "Calculator.Total: bad value (number expected, got string)")]
    [InlineData("calc.count = 1.5", "Calculator.count: bad value (number has no integer representation)")]
    [InlineData("calc:Fail('from host')", "Calculator.Fail: InvalidOperationException: from host")]
    [InlineData("return calc:CallBack(function() error('inner') end, 1)", "inner")]
    public void Scripts_get_a_clear_Lua_error(string code, string expected) => Assert.Contains(expected, ScriptError(code));

    // Not a tail call: Lua keeps no caller position for those (as for any C function's error).
    [Fact]
    public void Binding_errors_point_at_the_script_line_that_made_the_call()
    {
        // The chunk has three lines and the failing call is on the second, hence the expected
        // prefix game/main:2:. Storing the result in y before returning it is what keeps the call
        // from being a tail call.
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = 1\nlocal y = calc:Add(x, 'y')\nreturn y", "game/main"));
        Assert.StartsWith("game/main:2: Calculator.Add: bad argument #2", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
        Assert.Equal(e.LuaStackTrace, e.Source);
    }

    // A failing native function's error is raised as it returns: each road by which a script reaches one must
    // see the error there (caught by the pcall around it, the script going on afterwards), and nowhere else.
    [Theory]
    [InlineData("pcall straight on the native function", "local ok, e = pcall(calc.Add, calc, 1, 'x') return tostring(ok) .. ' ' .. e")]
    [InlineData("inside a coroutine", "local co = coroutine.wrap(function() local ok, e = pcall(function() return calc:Add(1, 'x') end) coroutine.yield(tostring(ok) .. ' ' .. e) end) return co()")]
    [InlineData("out of a coroutine", "local ok, e = coroutine.resume(coroutine.create(function() return calc:Add(1, 'x') end)) return tostring(ok) .. ' ' .. e")]
    [InlineData("a property's setter", "local ok, e = pcall(function() calc.Total = 'lots' end) return tostring(ok) .. ' ' .. e")]
    [InlineData("as a sort comparison", "local ok, e = pcall(table.sort, { 3, 1, 2 }, function(a, b) return calc:Add(a, 'x') end) return tostring(ok) .. ' ' .. e")]
    public void A_native_error_is_raised_where_the_call_returns(string road, string code)
    {
        // The road serves as chunk name and as a label for the test case. Every script returns
        // pcall's or resume's status followed by the message, so a result starting with "false "
        // shows that the error was caught where it was raised and that the script carried on to
        // its return.
        string result = (string)lua.DoString(code, road)!;
        Assert.StartsWith("false ", result);
        Assert.Contains("Calculator.", result);
        // Three valid calls follow at once, each adding 0 + 1, so 3.0 comes back only if no error
        // from the road above is still waiting to be raised.
        Assert.Equal(3.0, lua.DoString("local s = 0 for i = 1, 3 do s = s + calc:Add(0, 1) end return s"));
    }

    /// <summary>
    /// The table with the __gc is garbage as soon as it is made, so the forced collections run the
    /// finalizer and its failing Add. The loop then calls Add from inside two nested functions,
    /// which covers several call depths, and 1 + 2 + 3 + 4 gives 10.0 only if none of those calls
    /// picks up the old error.
    /// </summary>
    [Fact]
    public void A_native_error_in_a_finalizer_never_surfaces_in_the_calls_after_it()
    {
        // Hooks do not run in finalizers, so the error cannot be raised there (it is logged); the calls after
        // it, at the finalizer's depth and above, must not meet it.
        Assert.Equal(10.0, lua.DoString("""
            setmetatable({}, { __gc = function() ran = true calc:Add(1, 'x') end })
            collectgarbage() collectgarbage()
            local s = 0
            for i = 1, 4 do s = s + (function() return (function() return calc:Add(i, 0) end)() end)() end
            return s
            """));
        // Shows that the finalizer really ran; without this the test would pass even if no error
        // had ever occurred. The script sets ran before the failing call, so the error cannot
        // prevent it.
        Assert.Equal(true, lua.GetGlobal("ran"));
        Assert.Equal(3.0, lua.DoString("return calc:Add(1, 2)"));
    }

    [Fact]
    public void Syntax_and_runtime_errors_come_back_as_exceptions_and_the_state_stays_usable()
    {
        var syntax = Assert.Throws<LuaException>(() => lua.DoString("this is not lua", "bad"));
        Assert.Contains("bad:1:", syntax.Message);
        var runtime = Assert.Throws<LuaException>(() => lua.DoString("local t = nil return t.x", "nilindex"));
        Assert.Contains("attempt to index a nil value", runtime.Message);
        // The thrown value is a table without a __tostring, so the message is Lua's plain text
        // form of it, which starts with "table:", and not the code field.
        var thrown = Assert.Throws<LuaException>(() => lua.DoString("error({ code = 7 })"));
        Assert.StartsWith("table:", thrown.Message);
        Assert.Equal(3.0, lua.DoString("return 1 + 2"));
    }

    [Fact]
    public void Errors_from_called_functions_come_back_as_exceptions()
    {
        lua.DoString("function explode(what) error('exploded: ' .. what) end");
        // No pcall stands around the function here, so the error has to turn into an exception at
        // the C# call. Lua's error puts a position before the text, which is why the check is
        // Contains.
        var e = Assert.Throws<LuaException>(() => lua.GetFunction("explode")!.Call("now"));
        Assert.Contains("exploded: now", e.Message);
    }

    [Fact]
    public void A_state_refuses_other_threads_and_frees_what_they_drop_on_its_own()
    {
        // The keys of watch are weak: an entry disappears once nothing else refers to its key.
        // Counting entries therefore tells whether a C# handle still keeps the table alive.
        lua.DoString("watch = setmetatable({}, { __mode = 'k' }) function f() return 1 end");
        var table = (LuaTable)lua.DoString("local t = {} watch[t] = true return t")!;
        LuaFunction f = lua.GetFunction("f")!;
        var calls = new (string Name, Action Call)[]
        {
            ("DoString", () => lua.DoString("return 1")),
            ("GetGlobal", () => lua.GetGlobal("f")),
            ("SetGlobal", () => lua.SetGlobal("x", 1)),
            ("NewTable", () => lua.NewTable()),
            ("table read", () => _ = table["k"]),
            ("table length", () => _ = table.Length),
            ("call", () => f.Call()),
            ("Collect", () => lua.Collect()),
            ("Dispose", () => lua.Dispose()),
        };
        // Filled by the second thread and read only after Join, so it needs no lock.
        var refused = new List<string>();
        var t = new Thread(() =>
        {
            foreach (var (name, call) in calls)
            {
                try
                {
                    call();
                }
                catch (InvalidOperationException)
                {
                    refused.Add(name);
                }
            }
            // Dropping a handle is allowed anywhere; the reference is freed on the state's thread.
            table.Dispose();
        });
        t.Start();
        t.Join();
        // Names are compared in order, so a call that went through shows up as a missing name.
        Assert.Equal(calls.Select(c => c.Name), refused);

        // Table.Dispose ran on the other thread, so the reference is freed only here, on the
        // state's thread. A reference let go during the first collection leaves the table to be
        // collected by the second at the latest.
        lua.Collect();
        lua.Collect();
        Assert.Equal(0.0, lua.DoString("local n = 0 for _ in pairs(watch) do n = n + 1 end return n"));
    }

    [Fact]
    public void Failing_calls_leave_the_stack_as_they_found_it()
    {
        lua.DoString("""
            function explode() error('exploded') end
            plain = {}
            meta = setmetatable({}, { __index = function(_, k) error('no ' .. tostring(k)) end, __len = function() error('no length') end })
            """);
        LuaFunction explode = lua.GetFunction("explode")!;
        LuaFunction disposed = lua.GetFunction("explode")!;
        disposed.Dispose();
        LuaTable plain = lua.GetTable("plain")!;
        LuaTable meta = lua.GetTable("meta")!;
        LuaTable gone = lua.NewTable();
        gone.Dispose();
        // Stays open until the test ends, so foreign is refused for belonging to another state and
        // not because its state was closed.
        using var other = new LuaState();
        LuaTable foreign = other.NewTable();

        var calls = new (string Name, Action Call)[]
        {
            ("syntax error", () => lua.DoString("this is not lua")),
            ("runtime error", () => lua.DoString("error('x')")),
            ("binding error", () => lua.DoString("return calc:Add(1, 'x')")),
            ("missing module", () => lua.DoString("require('nowhere')")),
            ("binary chunk", () => lua.DoChunk(new byte[] { 0x1B, (byte)'L', (byte)'u', (byte)'a' }, "bin")),
            ("call ()", () => explode.Call()),
            ("call (1)", () => explode.Call(1)),
            ("call (1, 2)", () => explode.Call(1, 2)),
            ("call [array]", () => explode.Call(new object?[] { 1, 2, 3 })),
            ("call with self", () => explode.CallWithSelf(plain, 1)),
            ("disposed function ()", () => disposed.Call()),
            ("disposed function (1)", () => disposed.Call(1)),
            ("argument that cannot cross", () => explode.Call(new Action(() => { }))),
            ("argument of another state", () => explode.Call(foreign)),
            ("NaN key", () => plain.Get(double.NaN)),
            ("nil key", () => plain.Get(null!)),
            ("NaN key through a metatable", () => meta.Get(double.NaN)),
            ("key of another state", () => plain.Get(foreign)),
            ("failing __index", () => _ = meta["x"]),
            ("failing __len", () => _ = meta.Length),
            ("NaN key write", () => plain.Set(double.NaN, 1)),
            ("disposed table", () => _ = gone["x"]),
            ("same value as a disposed handle", () => plain.RefersTo(gone)),
            ("dotted read through a failing __index", () => lua.GetGlobal("meta.x")),
            ("dotted write below nil", () => lua.SetGlobal("nothing.here", 1)),
            ("value that cannot cross", () => lua.SetGlobal("x", new Action(() => { }))),
        };
        // Read once before all the cases. The first case that leaves something behind fails the
        // test, so the same baseline holds for each one.
        int top = LuaApi.lua_gettop(lua.Handle);
        foreach (var (name, call) in calls)
        {
            // Repeating makes a small leak plain: one value left per call is reported as 50.
            for (int i = 0; i < 50; i++)
            {
                // The cases fail with different exception types, from script errors to disposed
                // handles, so any exception will do; what counts is the stack afterwards.
                Assert.ThrowsAny<Exception>(call);
            }
            Assert.True(top == LuaApi.lua_gettop(lua.Handle), $"{name} left {LuaApi.lua_gettop(lua.Handle) - top} values on the stack");
        }
        Assert.Equal(3.0, lua.DoString("return calc:Add(1, 2)"));
    }

    [Fact]
    public void A_host_value_that_cannot_cross_is_refused_before_anything_runs()
    {
        // Assert.Throws wants exactly ArgumentException, so a LuaException raised by running code
        // would not pass.
        Assert.Throws<ArgumentException>(() => lua.SetGlobal("d", new Action(() => { })));
        // Lua does not allow NaN as a table key, so the key must be turned away on the C# side
        // before the write reaches Lua.
        Assert.Throws<ArgumentException>(() => lua.GetTable("_G")!.Set(double.NaN, 1));
        Assert.Equal(2.0, lua.DoString("return 2"));
    }
}
