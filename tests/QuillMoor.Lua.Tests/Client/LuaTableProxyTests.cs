/*
 * Checks how a proxy wraps one instance of a Lua class: construction through New, method calls,
 * cached lookups, error logging and data access. The constructor defines a small set of Lua
 * classes in a state of its own, and each test builds proxies on them by global name. Tests then
 * change or read the same instance from both sides, through the proxy and through Lua, to see that
 * they agree. The last test leaves this state aside and uses the main state of the singleton
 * service.
 */
using QuillMoor.Client.Lua;

namespace QuillMoor.Lua.Tests.Client;

[Collection(LuaServiceCollection.NAME)]
public sealed class LuaTableProxyTests : IDisposable
{
    readonly LuaState lua = new();
    readonly LogCapture log = new();

    public LuaTableProxyTests()
    {
        // Base.New can name Hero before it is defined because the global is looked up when New
        // runs. Instances find Hit, Sum and Boom through Hero.__index, while Hero itself reaches
        // New through its metatable. Nothing, Broken and NoNew each spoil construction in a
        // different way.
        lua.DoString("""
            Base = {}
            Base.__index = Base
            function Base.New(a, b)
              local o = setmetatable({ a = a, b = b, list = {}, score = 5, calls = 0 }, Hero)
              return o
            end
            Hero = setmetatable({}, { __index = Base })   -- New is inherited through __index
            Hero.__index = Hero
            function Hero:Hit(d) self.calls = self.calls + 1 return self.score - (d or 0) end
            function Hero:Sum(...) local s = 0 for _, v in ipairs({ ... }) do s = s + v end return s end
            function Hero:Boom() error('boom inside Hero') end
            Nothing = {}
            function Nothing.New() return nil end
            Broken = {}
            function Broken.New() error('cannot build') end
            NoNew = { name = 'no constructor' }
            """);
    }

    public void Dispose()
    {
        lua.Dispose();
        log.Dispose();
    }

    LuaTableProxy Proxy(string name, params object?[] args) => new(lua, name, args);

    [Theory]
    [InlineData("", "LuaTableProcy实例化失败, className为空:")]
    [InlineData("Missing", "LuaTableProcy实例化Missing出错了：LuaTableProcy实例化失败, Missing类没有定义")]
    [InlineData("NoNew", "LuaTableProcy实例化NoNew出错了：LuaTableProcy实例化失败, NoNew类没有定义New方法")]
    [InlineData("Broken", "LuaTableProcy实例化Broken出错了：")]
    public void Construction_failures_raise_the_exact_texts(string className, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => Proxy(className));
        // These two messages are compared by their beginning; for Broken the Lua error text
        // follows, and it is checked separately below.
        if (className.Length == 0 || className == "Broken")
        {
            Assert.StartsWith(message, e.Message);
        }
        else
        {
            Assert.Equal(message, e.Message);
        }
        if (className == "Broken")
        {
            Assert.Contains("cannot build", e.Message);
        }
    }

    [Fact]
    public void Constructors_pass_their_arguments_to_New_and_keep_the_instance()
    {
        using LuaTableProxy none = Proxy("Hero");
        using LuaTableProxy two = Proxy("Hero", "x", 2);
        Assert.True(two.Valid);
        // Without arguments a is nil, and a Lua table does not store nil fields, so the read gives
        // null.
        Assert.Null(none.GetData("a"));
        Assert.Equal("x", two.GetData("a"));
        // The integer passed in comes back as a double, the form in which Lua numbers are returned
        // here.
        Assert.Equal(2.0, two.GetData("b"));
    }

    [Fact]
    public void A_class_whose_New_returns_nil_gives_a_proxy_without_an_instance()
    {
        using LuaTableProxy p = Proxy("Nothing");
        Assert.False(p.Valid);
        Assert.Null(p.GetChunk());
        Assert.Null(p.CallMethod("Hit", 1));
        Assert.Null(p.GetData("a"));
        // Writes to a proxy without an instance are dropped silently, just as reads and calls on
        // it answer null.
        p.SetData("a", 1);
        p.SetData(1, 1);
    }

    [Fact]
    public void Methods_are_called_with_the_instance_first_and_answer_their_first_result()
    {
        using LuaTableProxy p = Proxy("Hero");
        // With no argument d is nil and counts as 0, so the score of 5 comes back whole; the next
        // call gives 5 - 2 = 3.
        Assert.Equal(5.0, p.CallMethod("Hit"));
        Assert.Equal(3.0, p.CallMethod("Hit", 2));
        Assert.Equal(3.0, p.CallMethod("Sum", 1, 2));
        Assert.Equal(6.0, p.CallMethod("Sum", 1, 2, 3));
        // An object array is spread into separate Lua arguments, giving 1 + 2 + 3 + 4 = 10, and a
        // null array means no arguments.
        Assert.Equal(10.0, p.CallMethod("Sum", new object?[] { 1, 2, 3, 4 }));
        Assert.Equal(0.0, p.CallMethod("Sum", (object?[]?)null));
        // Both Hit calls raised the counter on one instance, which shows that self was passed each
        // time.
        Assert.Equal(2.0, p.GetData("calls"));
    }

    [Fact]
    public void Method_lookups_are_cached_both_ways_for_the_life_of_the_proxy()
    {
        using LuaTableProxy p = Proxy("Hero");
        LuaFunction hit = p.GetMethod("Hit")!;
        Assert.Same(hit, p.GetMethod("Hit"));
        // This failed lookup is remembered, so Later stays unknown to this proxy even after the
        // script defines it below.
        Assert.Null(p.CallMethod("Later"));
        // The field exists but holds a number, and a member that is not a function is answered
        // like a missing one.
        Assert.Null(p.CallMethod("score"));

        lua.DoString("function Hero:Hit() return 'replaced' end function Hero:Later() return 'added' end");
        Assert.Equal(5.0, p.CallMethod("Hit"));
        Assert.Null(p.CallMethod("Later"));
        Assert.Null(p.CallMethod(""));
        using LuaTableProxy fresh = Proxy("Hero");
        // A new proxy starts with an empty cache and therefore sees the replaced and the added
        // method.
        Assert.Equal("replaced", fresh.CallMethod("Hit"));
        Assert.Equal("added", fresh.CallMethod("Later"));
    }

    [Fact]
    public void Errors_inside_methods_are_logged_and_answer_nothing()
    {
        using LuaTableProxy p = Proxy("Hero");
        Assert.Null(p.CallMethod("Boom"));
        Assert.Contains(log.Errors, e => e.Contains("Hero:Boom() failed") && e.Contains("boom inside Hero"));
        // The error ends that one call only; the proxy keeps working.
        Assert.Equal(5.0, p.CallMethod("Hit"));

        // Failing every frame: logged the first time, then only at each power of ten with its count.
        for (int i = 1; i < 100; i++)
        {
            p.CallMethod("Boom");
        }
        string[] booms = log.Errors.Where(e => e.Contains("boom inside Hero")).ToArray();
        Assert.Equal(3, booms.Length);
        Assert.Contains("(10 times)", booms[1]);
        Assert.Contains("(100 times)", booms[2]);
    }

    [Fact]
    public void Data_reads_and_writes_by_name_and_index_follow_their_rules()
    {
        using LuaTableProxy p = Proxy("Hero");
        p.SetData("name", "hero");
        // An empty name and index 0 are not valid keys: the writes are ignored and the matching
        // reads give null. Indexes start at 1, as in Lua.
        p.SetData("", "ignored");
        p.SetData(1, "first");
        p.SetData(0, "ignored");
        // An array is copied into the table already held by the field. With no table there, as for
        // missing, nothing is created, and an empty array leaves the earlier a and b in place.
        p.SetData("list", new object?[] { "a", "b" });
        p.SetData("missing", new object?[] { "a" });
        p.SetData("list", Array.Empty<object?>());
        Assert.Equal("hero", p.GetData("name"));
        Assert.Equal("first", p.GetData(1));
        Assert.Null(p.GetData(0));
        Assert.Null(p.GetData(""));
        Assert.Equal("a,b", lua.GetFunction("table.concat")!.Call(p.GetData("list"), ","));
        Assert.Null(p.GetData("missing"));

        lua.SetGlobal("h", p.GetChunk());
        lua.DoString("h[2] = { 0, 0, 0 }");
        // Two values go into a table of three, so the third element keeps its 0.
        p.SetData(2, new object?[] { 7, 8 });
        Assert.Equal("7,8,0", lua.DoString("return table.concat(h[2], ',')"));
    }

    [Fact]
    public void The_main_state_serves_proxies_made_without_one()
    {
        // After the reset there is no main state, which is the condition the first assertion
        // needs.
        LuaSvrManager.ResetInstance();
        try
        {
            Assert.Contains("not ready", Assert.Throws<LuaException>(() => new LuaTableProxy("Hero")).Message);
            LuaSvrManager.GetInstance().Context = new FakeHostContext();
            LuaSvrManager.GetInstance().Initialize(null, null);
            LuaState main = LuaSvrManager.GetInstance().LuaState!;
            main.DoString("GameLuaStart = {} GameLuaStart.__index = GameLuaStart function GameLuaStart.New() return setmetatable({ t = 0 }, GameLuaStart) end function GameLuaStart:Start() self.started = true end function GameLuaStart:Update(dt) self.t = self.t + dt return self.t end");
            using var start = new LuaTableProxy("GameLuaStart");
            start.CallMethod("Start");
            start.CallMethod("Update", 0.25f);
            // 0.25 is exact in binary, so two updates add up to exactly 0.5 and need no tolerance.
            Assert.Equal(0.5, start.CallMethod("Update", 0.25f));
            Assert.Equal(true, start.GetData("started"));
        }
        finally
        {
            // Dispose in this class does not reset the singleton, so the test must do it itself,
            // even when an assertion fails.
            LuaSvrManager.ResetInstance();
        }
    }
}
