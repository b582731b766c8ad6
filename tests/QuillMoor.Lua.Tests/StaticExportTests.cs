/*
 * Drives the Registry class from Lua through its generated static exports and checks the effects
 * on both sides. The constructor resets Registry, swaps the log writer for one that collects
 * errors, and registers the exports in a new state; Dispose undoes the first two and closes the
 * state. Registry and the writer are static, so two of these tests must not overlap.
 */
namespace QuillMoor.Lua.Tests;

/// <summary>
/// These tests replace the process-wide <see cref="LuaLog.Writer"/>, which every other Lua test writes to from
/// its own thread (and which the client's Lua service installs when it finds none), so they run alone.
/// </summary>
[CollectionDefinition(nameof(StaticExportTests), DisableParallelization = true)]
public sealed class StaticExportCollection;

/// <summary>
/// Joins the class to the collection defined above; without this attribute its
/// DisableParallelization would not apply here.
/// </summary>
[Collection(nameof(StaticExportTests))]
public sealed class StaticExportTests : IDisposable
{
    readonly LuaState lua = new();
    readonly List<string> errors = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the writer from before the
    /// replacement.
    /// </summary>
    readonly Action<bool, string>? oldWriter = LuaLog.Writer;

    public StaticExportTests()
    {
        Registry.Reset();
        // Keeps error texts only; ordinary script output is dropped.
        LuaLog.Writer = (isError, text) =>
        {
            if (isError)
            {
                errors.Add(text);
            }
        };
#pragma warning disable CS0436 // the test assembly's own generated registration, not the client's
        QuillMoor.Lua.Generated.LuaStaticExports.Register(lua);
#pragma warning restore CS0436
    }

    public void Dispose()
    {
        LuaLog.Writer = oldWriter;
        lua.Dispose();
        Registry.Reset();
    }

    [Fact]
    public void Settings_are_read_and_written_through_the_global_table()
    {
        lua.DoString("Registry.root = 'assets/' .. Registry.NAME  Registry.Enabled = true");
        Assert.Equal("assets/registry", Registry.root);
        Assert.True(Registry.Enabled);
        // A change made in C# shows at the next read from Lua, so the global table must not hold a
        // copy taken at registration.
        Registry.root = "changed";
        Assert.Equal("changed 3", lua.DoString("return Registry.root .. ' ' .. Registry.Version"));
        Assert.Equal("integer", lua.DoString("return math.type(Registry.Version)"));
    }

    /// <summary>
    /// Registry.hidden is a public field without LuaExport, hence "no member". The counts "1 or 2
    /// to 3" come from the two Join overloads, the second having an optional last parameter.
    /// </summary>
    [Theory]
    [InlineData("Registry.Version = 4", "Registry.Version is read-only")]
    [InlineData("Registry.NAME = 'x'", "Registry.NAME is read-only")]
    [InlineData("Registry.Add = 1", "Registry.Add is read-only")]
    [InlineData("Registry.hidden = 1", "Registry has no member 'hidden'")]
    [InlineData("return Registry.hidden", "Registry has no member 'hidden'")]
    [InlineData("Registry.root = nil", "Registry.root: bad value (string expected, got nil)")]
    [InlineData("Registry.Enabled = 'yes'", "Registry.Enabled: bad value (boolean expected, got string)")]
    [InlineData("Registry.Add(1, 'x')", "Registry.Add: bad argument #2 'b' (number expected, got string)")]
    [InlineData("Registry.Join()", "Registry.Join: no overload takes 0 arguments (expected 1 or 2 to 3)")]
    [InlineData("Registry.Mark({ 'a', 2 })", "Registry.Mark: bad argument #1 'names' (item 2 is not a string)")]
    [InlineData("Registry.Ask('q', 5)", "Registry.Ask: bad argument #2 'answer' (function expected, got number)")]
    [InlineData("setmetatable(Registry, nil)", "cannot change a protected metatable")]
    public void Wrong_uses_are_script_errors_that_change_nothing(string chunk, string message)
    {
        LuaException e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(message, e.Message);
        // These are the values Reset leaves. For Mark({ 'a', 2 }) the empty list shows that the
        // whole table is checked before the method runs, or 'a' would already be in it.
        Assert.Equal("", Registry.root);
        Assert.False(Registry.Enabled);
        Assert.Equal(3, Registry.Version);
        Assert.Empty(Registry.marked);
    }

    [Fact]
    public void Functions_take_arguments_from_the_first_position_and_overloads_by_count()
    {
        // The calls use a dot, so no self is passed and the first argument is a. Join picks its
        // overload by count: 'ab' alone comes back as it is, while 'a', 'b', 2 repeats "ab" twice.
        Assert.Equal("3.5 ab abab", lua.DoString("return Registry.Add(1.5, 2) .. ' ' .. Registry.Join('ab') .. ' ' .. Registry.Join('a', 'b', 2)"));
        Assert.Equal(5.0, lua.DoString("return Registry.Make().Total"));
        Assert.Equal("Registry", lua.DoString("return tostring(Registry)"));
    }

    [Fact]
    public void Lua_functions_become_callbacks_that_run_later_and_whose_errors_are_logged()
    {
        // Ask only stores its callback while Notify runs its own at once, so 'done' is the single
        // entry until Answer is called. The nil passed to Notify arrives as null and nothing runs.
        lua.DoString("""
            got = {}
            Registry.Ask('hi', function(s) got[#got + 1] = s end)
            Registry.Notify(function() got[#got + 1] = 'done' end)
            Registry.Notify(nil)
            """);
        Assert.Equal(true, lua.DoString("return #got == 1 and got[1] == 'done'"));
        Registry.Answer();
        Assert.Equal("done HI", lua.DoString("return table.concat(got, ' ')"));

        // The callback records that it got nil before it raises, so the test can see both that it
        // ran and that its error went to the log instead of being thrown out of Answer.
        lua.DoString("Registry.Ask('', function(s) got.none = (s == nil) error('boom') end)");
        Registry.Answer();
        Assert.Equal(true, lua.DoString("return got.none"));
        Assert.Contains(errors, m => m.Contains("Registry.Ask callback") && m.Contains("boom"));
    }

    [Fact]
    public void Collections_cross_as_new_tables_and_string_lists_come_back_in()
    {
        lua.DoString("Registry.Mark({ 'x', 'y' }) Registry.Mark({})");
        Assert.Equal(new[] { "x", "y" }, Registry.marked);
        // Lua tables count from 1, so parts[3] is 'c'. The empty list for b must arrive as an
        // empty table, since #groups.b would raise an error on nil.
        Assert.Equal("3 c | 2 x y 0", lua.DoString("""
            local parts = Registry.Split('a,b,c')
            local groups = Registry.Groups()
            return #parts .. ' ' .. parts[3] .. ' | ' .. #groups.a .. ' ' .. groups.a[1] .. ' ' .. groups.a[2] .. ' ' .. #groups.b
            """));
    }
}
