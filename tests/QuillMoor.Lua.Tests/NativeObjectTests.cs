/*
 * Follows C# objects into Lua and back: using their exported members, keeping one identity per
 * object, releasing them when scripts drop them, and showing only what was exported. Each test
 * case has its own state, closed by Dispose. Objects enter through SetGlobal, scripts use them
 * through DoString, and the results are compared with the C# object or with LiveObjectCount.
 */
namespace QuillMoor.Lua.Tests;

public sealed class NativeObjectTests : IDisposable
{
    readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Exported_properties_fields_and_methods_work_from_scripts()
    {
        var calc = new Calculator();
        lua.SetGlobal("calc", calc);
        lua.DoString("""
            calc.Total = calc:Add(1.25, 2)
            calc.count = calc:Scale(4) + calc:Scale(1, 3)
            """);
        // Add gives 1.25 + 2 = 3.25. For count, Scale(4) uses the default factor 10 and Scale(1,
        // 3) gives 3, so 40 + 3 = 43.
        Assert.Equal(3.25, calc.Total);
        Assert.Equal(43, calc.count);
        Assert.Equal("calc basic [x] <nil> a+b", lua.DoString("return calc.Label .. ' ' .. calc.kind .. ' ' .. calc:Describe('x') .. ' ' .. calc:Describe(nil) .. ' ' .. calc:Join('a', 'b')"));
        Assert.Equal(5.0, lua.DoString("return calc:Day(5)"));
        // An int result is an integer inside Lua, although a number handed back to C# by DoString,
        // as in the line above, is a double.
        Assert.Equal("integer", lua.DoString("return math.type(calc:Scale(2))"));
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata_while_it_lives()
    {
        var calc = new Calculator();
        lua.SetGlobal("a", calc);
        lua.SetGlobal("b", calc);
        // The test uses rawequal because it ignores any __eq, so only the very same userdata
        // passes.
        Assert.Equal(true, lua.DoString("return rawequal(a, b) and rawequal(a, a:Self(true)) and a:Self(false) == nil"));
        Assert.Same(calc, lua.GetGlobal("a"));
        Assert.Equal(false, lua.DoString("return rawequal(a, a:Spawn())"));
    }

    [Fact]
    public void Objects_are_released_when_the_scripts_drop_them_and_can_cross_again_afterwards()
    {
        var calc = new Calculator();
        lua.SetGlobal("keep", calc);
        lua.DoString("for i = 1, 100 do local c = keep:Spawn() c.Total = i end");
        // Lua runs a finalizer in one collection and frees the memory in a later one, so
        // collecting twice lets both happen. Of the 101 objects only keep is still held.
        lua.Collect();
        lua.Collect();
        Assert.Equal(1, lua.LiveObjectCount);

        lua.SetGlobal("keep", null);
        lua.Collect();
        lua.Collect();
        Assert.Equal(0, lua.LiveObjectCount);

        lua.SetGlobal("again", calc);
        Assert.Equal(3.0, lua.DoString("return again:Add(1, 2)"));
    }

    /// <summary>
    /// A finalizer can bring a dying value back by storing it in a global. The userdata then
    /// outlives its link to the C# object, so using it must give an error, and the object gets a
    /// new userdata the next time it crosses.
    /// </summary>
    [Fact]
    public void A_userdata_kept_past_its_release_answers_an_error_and_the_object_crosses_again_as_a_new_one()
    {
        var calc = new Calculator();
        lua.SetGlobal("calc", calc);
        // The holder's finalizer keeps the userdata after the object's own finalizer has freed its handle.
        lua.DoString("setmetatable({ calc }, { __gc = function(h) saved = h[1] end }) calc = nil");
        lua.Collect();
        lua.Collect();
        Assert.Equal(0, lua.LiveObjectCount);
        Assert.Equal("released native object", lua.DoString("return tostring(saved)"));
        Assert.Contains("bad self (Calculator expected, got userdata)", (string)lua.DoString("local _, e = pcall(function() return saved:Add(1, 2) end) return e")!);
        // With no C# object behind it any more, the userdata comes back as a plain LuaValue.
        Assert.IsType<LuaValue>(lua.GetGlobal("saved"));

        lua.SetGlobal("again", calc);
        Assert.Equal(true, lua.DoString("return again:Add(1, 2) == 3 and not rawequal(again, saved)"));
        Assert.Same(calc, lua.GetGlobal("again"));
    }

    [Fact]
    public void Derived_classes_inherit_exported_members_along_the_base_chain()
    {
        lua.SetGlobal("sci", new ScientificCalculator());
        lua.SetGlobal("plain", new PlainCalculator());
        // 2 to the power 10 is 1024, and the inherited Add gives 3, which makes 1027.
        Assert.Equal(1027.0, lua.DoString("return sci:Pow(2, 10) + sci:Add(1, 2)"));
        Assert.Equal("derived base", lua.DoString("return sci:virtualName() .. ' ' .. plain:virtualName()"));
        Assert.Equal("ScientificCalculator", lua.DoString("return sci:Kind(sci)"));
        Assert.Equal(false, lua.DoString("return pcall(function() return plain:Pow(1, 2) end)"));
        Assert.Contains("PlainCalculator has no member 'Pow'", (string)lua.DoString("local _, e = pcall(function() return plain:Pow(1, 2) end) return e")!);
        Assert.Contains("ScientificCalculator: ", (string)lua.DoString("return tostring(sci)")!);
    }

    [Fact]
    public void Objects_without_exports_can_be_held_and_passed_back_but_show_nothing()
    {
        var opaque = new Opaque();
        lua.SetGlobal("o", opaque);
        lua.SetGlobal("calc", new Calculator());
        Assert.Same(opaque, lua.DoString("return calc:Pass(o)"));
        Assert.Contains("Opaque has no member 'Secret'", (string)lua.DoString("local _, e = pcall(function() return o.Secret end) return e")!);
        // Scripts get the type's name in place of the metatable, so they cannot reach or change
        // the real one.
        Assert.Equal("Opaque", lua.DoString("return getmetatable(o)"));
        Assert.Equal(false, lua.DoString("return pcall(setmetatable, o, {})"));
    }

    [Fact]
    public void Chosen_members_of_a_type_the_assembly_does_not_own_are_exported_by_name()
    {
        lua.SetGlobal("v", new Version(2, 7, 1));
        Assert.Equal("2.7 2.7.1 2.7", lua.DoString("return v.Major .. '.' .. v.Minor .. ' ' .. v:ToString() .. ' ' .. v:ToString(2)"));
        // Version does have a Build property in C#, but the assembly attribute names only Major,
        // Minor and ToString.
        Assert.Contains("Version has no member 'Build'", (string)lua.DoString("local _, e = pcall(function() return v.Build end) return e")!);
        Assert.Contains("Version.Major is read-only", (string)lua.DoString("local _, e = pcall(function() v.Major = 1 end) return e")!);
    }
}
