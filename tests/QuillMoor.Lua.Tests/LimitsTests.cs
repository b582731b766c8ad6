using System.Text;

namespace QuillMoor.Lua.Tests;

/// <summary>A state's call budget and memory limit, each run on a thread of its own so that a hang fails the test.</summary>
public sealed class LimitsTests
{
    static readonly LuaLimits budget = new() { CallBudget = TimeSpan.FromMilliseconds(100) };
    static readonly LuaLimits memory = new() { MemoryLimit = 64L << 20 };

    /// <summary>Runs <paramref name="work"/> on a new state on a thread of its own; fails when it takes longer than the bound.</summary>
    static void OnOwnThread(LuaLimits limits, Action<LuaState> work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var lua = new LuaState(limits);
                work(lua);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 16 << 20)
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the state's thread is still running");
        if (failure != null)
        {
            throw new Xunit.Sdk.XunitException("on the state's thread: " + failure);
        }
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do local ok, e = pcall(error, 'x') end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("local co = coroutine.wrap(function() coroutine.wrap(function() while true do pcall(string.rep, 'x', 9) end end)() end) co()")]
    public void A_call_past_its_budget_ends_with_an_error_at_the_scripts_line_and_the_state_goes_on(string loop)
    {
        OnOwnThread(budget, lua =>
        {
            // Every instruction is on line 3, so the line is the same wherever the budget runs out (a thread
            // held off the processor may run out of it before the loop starts).
            string source = "\n\n" + loop + "\n";
            LuaException e = Assert.Throws<LuaException>(() => lua.DoChunk(Encoding.UTF8.GetBytes(source), "scripts/loop.lua"));
            Assert.Contains("time budget of 100 ms", e.Message);
            Assert.Matches(@"scripts/loop\.lua:3:", e.Message);

            // The next calls run as usual: the hook is off again.
            Assert.Equal(2.0, lua.DoString("return 1 + 1"));
            Assert.Equal(true, lua.DoString("local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end) return co(1) == 2 and co(5) == 10"));
        });
    }

    [Fact]
    public void Many_short_calls_are_each_within_the_budget()
    {
        // A budget well above one call, so that a thread held off the processor does not run out of it.
        OnOwnThread(new LuaLimits { CallBudget = TimeSpan.FromMilliseconds(500) }, lua =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            LuaFunction work = lua.Load("local s = 0 for i = 1, 20000 do s = s + i end return s");
            while (clock.ElapsedMilliseconds < 1500)
            {
                Assert.Equal(200010000.0, work.Call());
            }
        });
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end")]
    [InlineData("return #string.rep('x', 1e9)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    public void An_allocation_past_the_limit_is_a_not_enough_memory_error_and_the_state_goes_on(string script)
    {
        OnOwnThread(memory, lua =>
        {
            LuaException e = Assert.Throws<LuaException>(() => lua.DoString(script));
            Assert.Contains("not enough memory", e.Message);
            lua.Collect();
            Assert.InRange(lua.MemoryBytes, 0, memory.MemoryLimit / 2);
            Assert.Equal("ok 3", lua.DoString("return 'ok ' .. #string.rep('x', 3)"));
            // A script may use the heap below the limit.
            Assert.Equal(16.0 * 1024 * 1024, lua.DoString("return #string.rep('x', 16 * 1024 * 1024)"));
        });
    }
}
