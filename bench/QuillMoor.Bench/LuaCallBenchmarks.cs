using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Lua;
using QuillMoor.Lua;

namespace QuillMoor.Bench;

/// <summary>An exported type for the script-to-native call measurement.</summary>
public sealed class BenchCalc
{
    [LuaExport]
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// The two hot roads between the host and the scripts, each beside its raw KeraLua equivalent on the
/// same state: (a) the host calling a script method through a table proxy with a cached function, against
/// KeraLua's GetField + PCall of the same function (and against a call from a registry reference), and
/// (b) a Lua loop calling an exported native method with two numbers, per call, against a loop calling a
/// Lua function of the same shape. Each runs without limits and with the client's default limits (call
/// budget and memory limit), which shows what the limits cost.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    const int LOOP = 100_000;

    LuaState state = null!;
    KeraLua.Lua raw = null!;
    LuaTableProxy proxy = null!;
    int functionRef;
    LuaFunction nativeLoop = null!;
    LuaFunction luaLoop = null!;
    double x = 1.5;

    /// <summary>With the client's default call budget and memory limit, or without limits.</summary>
    [Params(false, true)]
    public bool Limits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Limits ? new QuillMoor.Client.Core.ClientSettings().LuaLimits : LuaLimits.None);
        state.DoString("""
            Unit = {} Unit.__index = Unit
            function Unit.New() return setmetatable({ hp = 10 }, Unit) end
            function Unit:f(d) return self.hp - d end
            obj = Unit.New()
            function add(a, b) return a + b end
            """);
        proxy = new LuaTableProxy(state, "Unit", Array.Empty<object?>());
        proxy.CallMethod("f", x);
        state.SetGlobal("calc", new BenchCalc());
        nativeLoop = state.Load($"local c, s = calc, 0 for i = 1, {LOOP} do s = c:Add(s, 1) end return s");
        luaLoop = state.Load($"local f, s = add, 0 for i = 1, {LOOP} do s = f(s, 1) end return s");

        raw = KeraLua.Lua.FromIntPtr(state.Handle);
        raw.GetGlobal("obj");
        raw.GetField(-1, "f");
        functionRef = raw.Ref(KeraLua.LuaRegistry.Index);
        raw.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        proxy.Dispose();
        state.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double Raw_GetField_PCall()
    {
        raw.GetGlobal("obj");
        raw.GetField(-1, "f");
        raw.PushCopy(-2);
        raw.PushNumber(x);
        raw.PCall(2, 1, 0);
        double r = raw.ToNumber(-1);
        raw.Pop(2);
        return r;
    }

    [Benchmark]
    public double Raw_RegistryRef_PCall()
    {
        raw.RawGetInteger(KeraLua.LuaRegistry.Index, functionRef);
        raw.GetGlobal("obj");
        raw.PushNumber(x);
        raw.PCall(2, 1, 0);
        double r = raw.ToNumber(-1);
        raw.Pop(1);
        return r;
    }

    [Benchmark]
    public object? Proxy_CallMethod_cached() => proxy.CallMethod("f", x);

    [Benchmark(OperationsPerInvoke = LOOP)]
    public object? Script_calls_native_Add() => nativeLoop.Call();

    [Benchmark(OperationsPerInvoke = LOOP)]
    public object? Script_calls_Lua_add() => luaLoop.Call();
}
