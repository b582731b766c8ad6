using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Core;
using QuillMoor.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// The host building a table of ten fields (eight numbers, two strings) as a new global, the way a native
/// service hands a record to the scripts: through <see cref="LuaTableBuilder"/> with its encoded keys,
/// against direct P/Invoke into the Lua library with keys encoded once beforehand (lua_createtable with
/// the size, lua_setfield at the keys' fixed addresses, the strings encoded on the stack). Goal: at most
/// 1.2 times the direct road, 0 B. The state has the client's limits.
/// </summary>
[MemoryDiagnoser]
public unsafe class TableBuildBenchmarks
{
    static readonly string[] names = ["id", "hp", "mp", "x", "y", "z", "speed", "level", "name", "title"];
    static readonly LuaKey[] keys = names.Select(n => new LuaKey(n)).ToArray();
    static readonly LuaKey global = new("record");

    LuaState state = null!;
    IntPtr[] rawKeys = [];
    IntPtr rawGlobal;
    double value = 1.5;
    readonly string name = "阿青";
    readonly string title = "青石镇商会会长";

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(new ClientSettings().LuaLimits);
        rawKeys = names.Select(n => Marshal.StringToCoTaskMemUTF8(n)).ToArray();
        rawGlobal = Marshal.StringToCoTaskMemUTF8("record");
        Builder_10_fields();
        Raw_PInvoke_10_fields();
        if (state.DoString("return record.level + #record.title") is not double)
        {
            throw new InvalidOperationException("the record was not built");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        state.Dispose();
        foreach (IntPtr k in rawKeys)
        {
            Marshal.FreeCoTaskMem(k);
        }
        Marshal.FreeCoTaskMem(rawGlobal);
    }

    [Benchmark]
    public void Builder_10_fields()
    {
        using LuaTableBuilder b = state.BuildNewGlobal(global, 10);
        double v = value;
        for (int i = 0; i < 8; i++)
        {
            b.SetNumber(keys[i], v + i);
        }
        b.SetString(keys[8], name);
        b.SetString(keys[9], title);
    }

    [Benchmark(Baseline = true)]
    public void Raw_PInvoke_10_fields()
    {
        IntPtr l = state.Handle;
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_createtable(l, 0, 10);
        lua_pushvalue(l, -1);
        lua_setfield(l, -3, (byte*)rawGlobal);
        double v = value;
        for (int i = 0; i < 8; i++)
        {
            lua_pushnumber(l, v + i);
            lua_setfield(l, -2, (byte*)rawKeys[i]);
        }
        PushUtf8(l, name);
        lua_setfield(l, -2, (byte*)rawKeys[8]);
        PushUtf8(l, title);
        lua_setfield(l, -2, (byte*)rawKeys[9]);
        lua_settop(l, -3);
    }

    static void PushUtf8(IntPtr l, string s)
    {
        byte* buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(s.Length)];
        int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, Encoding.UTF8.GetMaxByteCount(s.Length)));
        lua_pushlstring(l, buf, (nuint)n);
    }

    const int LUA_REGISTRYINDEX = -1001000;
    const int LUA_RIDX_GLOBALS = 2;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), System.Runtime.InteropServices.SuppressGCTransition]
    static extern int lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), System.Runtime.InteropServices.SuppressGCTransition]
    static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), System.Runtime.InteropServices.SuppressGCTransition]
    static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_setfield(IntPtr l, int idx, byte* k);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_settop(IntPtr l, int idx);
}
