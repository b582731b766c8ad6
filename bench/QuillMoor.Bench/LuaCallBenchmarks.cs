using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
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
/// The two hot roads between the host and the scripts, each beside its raw equivalent on the same state:
/// (a) the host calling a script method through a table proxy with a cached function and a number result,
/// against KeraLua's GetField + PCall of the same function with the object on the stack (and against a call
/// from a registry reference); goal at most 1.0, 0 B. (b) A Lua loop calling an exported native method with
/// two numbers, per call, against the same loop calling a raw UnmanagedCallersOnly function found the same
/// way (a method of the object's metatable) that takes the object from its handle and adds without any
/// check; goal at most 1.15 (and a loop calling a Lua function of the same shape, for scale). Each runs
/// without limits and with the client's default limits (call budget and memory limit).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    const int LOOP = 100_000;

    LuaState state = null!;
    KeraLua.Lua raw = null!;
    LuaTableProxy proxy = null!;
    int functionRef;
    LuaFunction nativeLoop = null!;
    LuaFunction luaLoop = null!;
    LuaFunction rawLoop = null!;
    GCHandle calcHandle;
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

        // The raw peer: a userdata holding the object's handle, whose metatable's __index table holds the function.
        calcHandle = GCHandle.Alloc(new BenchCalc());
        var r = KeraLua.Lua.FromIntPtr(state.Handle);
        *(IntPtr*)r.NewUserData(IntPtr.Size) = GCHandle.ToIntPtr(calcHandle);
        r.NewTable();
        r.NewTable();
        lua_pushcclosure(state.Handle, &RawAdd, 0);
        r.SetField(-2, "Add");
        r.SetField(-2, "__index");
        r.SetMetaTable(-2);
        r.SetGlobal("rawcalc");
        rawLoop = state.Load($"local c, s = rawcalc, 0 for i = 1, {LOOP} do s = c:Add(s, 1) end return s");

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
        calcHandle.Free();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("CallMethod")]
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

    [Benchmark, BenchmarkCategory("CallMethod")]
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

    [Benchmark, BenchmarkCategory("CallMethod")]
    public double Proxy_CallMethod_cached() => proxy.CallMethod<double, double>("f", x);

    [Benchmark(Baseline = true, OperationsPerInvoke = LOOP), BenchmarkCategory("ExportedCall")]
    public object? Script_calls_raw_C_function() => rawLoop.Call();

    [Benchmark(OperationsPerInvoke = LOOP), BenchmarkCategory("ExportedCall")]
    public object? Script_calls_native_Add() => nativeLoop.Call();

    [Benchmark(OperationsPerInvoke = LOOP), BenchmarkCategory("ExportedCall")]
    public object? Script_calls_Lua_add() => luaLoop.Call();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawAdd(IntPtr l)
    {
        var calc = (BenchCalc)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(l, 1)).Target!;
        lua_pushnumber(l, calc.Add(lua_tonumberx(l, 2, null), lua_tonumberx(l, 3, null)));
        return 1;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    static extern void* lua_touserdata(IntPtr l, int idx);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
}
