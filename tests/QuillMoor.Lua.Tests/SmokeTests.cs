/*
 * Checks the shortest round trip: Lua calls a method on a host object, and numbers return as
 * doubles.
 */
namespace QuillMoor.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs_a_script_and_calls_an_exported_method()
    {
        using var state = new LuaState();
        state.SetGlobal("calc", new Calculator());
        Assert.Equal(5.0, state.DoString("return calc:Add(2, 3)"));
        Assert.Equal(7.0, state.DoString("return 3 + 4"));
    }
}
