/*
 * Covers when Lua values held by C# handles are let go, how handles behave once they or their
 * state are disposed, and how LuaSvr.Init reports its progress.
 */
using System.Runtime.CompilerServices;

namespace QuillMoor.Lua.Tests;

public class LifetimeTests
{
    [Fact]
    public void Dropped_handles_release_their_Lua_values_on_the_next_call()
    {
        using var lua = new LuaState();
        lua.DoString("watch = setmetatable({}, { __mode = 'k' })");
        TakeAndDrop(lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        lua.Collect();
        Assert.Equal(0.0, lua.DoString("local n = 0 for _ in pairs(watch) do n = n + 1 end return n"));
    }

    /// <summary>
    /// Kept out of line so that no handle lingers in the caller's frame, where it would survive
    /// GC.Collect and keep its table in watch.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void TakeAndDrop(LuaState lua)
    {
        for (int i = 0; i < 10; i++)
        {
            _ = (LuaTable)lua.DoString("local t = {} watch[t] = true return t")!;
        }
    }

    [Fact]
    public void Disposed_handles_and_closed_states_refuse_use()
    {
        var lua = new LuaState();
        LuaTable t = lua.NewTable();
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
        LuaFunction f = lua.Load("return 1");
        lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a handle after its state has closed must not throw.
        f.Dispose();
    }

    [Fact]
    public void The_service_reports_progress_then_completion_and_then_has_a_main_state()
    {
        using var svr = new LuaSvr();
        var events = new List<string>();
        svr.Init(p => events.Add("p" + p), () => events.Add(svr.MainState != null ? "ready" : "not ready"));
        Assert.Equal("p0", events[0]);
        Assert.Equal("p100", events[^2]);
        Assert.Equal("ready", events[^1]);
        // Without the final "ready", the numbers must equal their own sorted copy, so progress may
        // repeat but not fall.
        Assert.True(events.Take(events.Count - 1).Select(e => int.Parse(e[1..])).SequenceEqual(events.Take(events.Count - 1).Select(e => int.Parse(e[1..])).Order()));
        Assert.Throws<InvalidOperationException>(() => svr.Init(null, null));
    }
}
