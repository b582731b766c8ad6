namespace QuillMoor.Lua.Tests;

public sealed class ErrorTests : IDisposable
{
    readonly LuaState lua = new();

    public ErrorTests() => lua.SetGlobal("calc", new Calculator());

    public void Dispose() => lua.Dispose();

    /// <summary>Runs a script line inside pcall and answers the error message it caught.</summary>
    string ScriptError(string code) =>
        (string)lua.DoString($"local ok, e = pcall(function() {code} end) assert(not ok, 'expected an error') return e")!;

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
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = 1\nlocal y = calc:Add(x, 'y')\nreturn y", "game/main"));
        Assert.StartsWith("game/main:2: Calculator.Add: bad argument #2", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
        Assert.Equal(e.LuaStackTrace, e.Source);
    }

    [Fact]
    public void Syntax_and_runtime_errors_come_back_as_exceptions_and_the_state_stays_usable()
    {
        var syntax = Assert.Throws<LuaException>(() => lua.DoString("this is not lua", "bad"));
        Assert.Contains("bad:1:", syntax.Message);
        var runtime = Assert.Throws<LuaException>(() => lua.DoString("local t = nil return t.x", "nilindex"));
        Assert.Contains("attempt to index a nil value", runtime.Message);
        var thrown = Assert.Throws<LuaException>(() => lua.DoString("error({ code = 7 })"));
        Assert.StartsWith("table:", thrown.Message);
        Assert.Equal(3.0, lua.DoString("return 1 + 2"));
    }

    [Fact]
    public void Errors_from_called_functions_come_back_as_exceptions()
    {
        lua.DoString("function explode(what) error('exploded: ' .. what) end");
        var e = Assert.Throws<LuaException>(() => lua.GetFunction("explode")!.Call("now"));
        Assert.Contains("exploded: now", e.Message);
    }

    [Fact]
    public void A_state_refuses_other_threads()
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                lua.DoString("return 1");
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void A_host_value_that_cannot_cross_is_refused_before_anything_runs()
    {
        Assert.Throws<ArgumentException>(() => lua.SetGlobal("d", new Action(() => { })));
        Assert.Throws<ArgumentException>(() => lua.GetTable("_G")!.Set(double.NaN, 1));
        Assert.Equal(2.0, lua.DoString("return 2"));
    }
}
