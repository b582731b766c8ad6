using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuillMoor.Lua.Native;

/// <summary>
/// Raw entry points of the Lua 5.4 library that ships in the KeraLua package ("lua54"). Every signature is
/// blittable, so a call costs one transition and no marshalling; KeraLua's own wrappers convert strings on
/// every call, which the hot paths here avoid.
/// </summary>
/// <remarks>
/// LIMITS. The library is built as C: a Lua error is a longjmp. A longjmp across managed frames is
/// undefined behaviour in .NET, so managed code here never calls an entry point that can raise (lua_error,
/// luaL_check*, lua_call, and the non-raw get/set/len/compare that may run metamethods) except through
/// lua_pcallk on Lua code. Functions marked <see cref="SuppressGCTransitionAttribute"/> neither allocate
/// nor call back into managed code; keep it that way when adding to that list.
/// </remarks>
[SkipLocalsInit]
internal static unsafe class LuaApi
{
    const string LIB = "lua54";

    /// <summary>
    /// Above zero while this thread is inside one of the entry points below that allocate from managed
    /// code. The memory limit's allocator refuses nothing then: a refused allocation raises a Lua memory
    /// error, a longjmp, and here the nearest protected call lies below a managed frame. Inside lua_pcallk
    /// the count is zero again (the call's own setjmp catches the error), so only the host's own pushes
    /// may go past the limit, by what they push.
    /// </summary>
    [ThreadStatic]
    internal static int unlimited;

    public const int LUA_MASKRET = 2;
    public const int LUA_MASKCOUNT = 8;

    public const int LUA_REGISTRYINDEX = -1001000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    // --- state -------------------------------------------------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(IntPtr l);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_requiref(IntPtr l, byte* modname, delegate* unmanaged[Cdecl]<IntPtr, int> openf, int glb);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr l, int what, int data);

    // --- stack -------------------------------------------------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr l, int idx);

    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void lua_remove(IntPtr l, int idx)
    {
        lua_rotate(l, idx, -1);
        lua_pop(l, 1);
    }

    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    // --- reading values ----------------------------------------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_typename(IntPtr l, int tp);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    /// <summary>Converts a number in place to a string, which allocates: no GC-transition suppression.</summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring")]
    static extern byte* lua_tolstring_raw(IntPtr l, int idx, nuint* len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_tolstring(IntPtr l, int idx, nuint* len)
    {
        unlimited++;
        var r = lua_tolstring_raw(l, idx, len);
        unlimited--;
        return r;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int idx1, int idx2);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr l, int objindex);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr l, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_topointer(IntPtr l, int idx);

    // --- pushing values ----------------------------------------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_pushthread(IntPtr l);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, void* p);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_pushlstring")]
    static extern byte* lua_pushlstring_raw(IntPtr l, byte* s, nuint len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_pushlstring(IntPtr l, byte* s, nuint len)
    {
        unlimited++;
        var r = lua_pushlstring_raw(l, s, len);
        unlimited--;
        return r;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_pushcclosure")]
    static extern void lua_pushcclosure_raw(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n)
    {
        unlimited++;
        lua_pushcclosure_raw(l, fn, n);
        unlimited--;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_createtable")]
    static extern void lua_createtable_raw(IntPtr l, int narr, int nrec);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_createtable(IntPtr l, int narr, int nrec)
    {
        unlimited++;
        lua_createtable_raw(l, narr, nrec);
        unlimited--;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_newuserdatauv")]
    static extern void* lua_newuserdatauv_raw(IntPtr l, nuint sz, int nuvalue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void* lua_newuserdatauv(IntPtr l, nuint sz, int nuvalue)
    {
        unlimited++;
        var r = lua_newuserdatauv_raw(l, sz, nuvalue);
        unlimited--;
        return r;
    }

    // --- raw table access (no metamethods, cannot raise) -------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr l, int idx);

    /// <summary>May grow the table, which allocates.</summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_rawset")]
    static extern void lua_rawset_raw(IntPtr l, int idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawset(IntPtr l, int idx)
    {
        unlimited++;
        lua_rawset_raw(l, idx);
        unlimited--;
    }

    /// <summary>
    /// lua_rawset without the GC transition, for a table whose hash part was made large enough for every key set
    /// into it (lua_createtable with that many records, each key set once): then the set finds a free node and
    /// never grows the table, so it neither allocates nor calls back into managed code. Never for other tables.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static extern void lua_rawset_presized(IntPtr l, int idx);

    /// <summary>lua_rawseti without the GC transition, for an index inside the array part a table was made with (lua_createtable): no growth, no allocation.</summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static extern void lua_rawseti_presized(IntPtr l, int idx, long n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_setfield")]
    static extern void lua_setfield_raw(IntPtr l, int idx, byte* k);

    /// <summary>
    /// t[k] = top for a NUL-terminated key. Only for tables without a metatable: then no metamethod runs, and
    /// it allocates under the guard like the raw sets. Lua caches the key's string by its address, so a key
    /// kept at one address is not hashed again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_setfield(IntPtr l, int idx, byte* k)
    {
        unlimited++;
        lua_setfield_raw(l, idx, k);
        unlimited--;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_rawseti")]
    static extern void lua_rawseti_raw(IntPtr l, int idx, long n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawseti(IntPtr l, int idx, long n)
    {
        unlimited++;
        lua_rawseti_raw(l, idx, n);
        unlimited--;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr l, int objindex);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr l, int idx);

    // --- memory and hooks ---------------------------------------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> lua_getallocf(IntPtr l, void** ud);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_setallocf(IntPtr l, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    /// <summary>May be called from another thread while the state runs (the way an interrupt stops a script).</summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(IntPtr l, IntPtr f, int mask, int count);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr l);

    /// <summary>Fills the activation record of the function <paramref name="level"/> levels down (0: the running one); 0 when there is none.</summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getstack(IntPtr l, int level, LuaDebug* ar);

    /// <summary>
    /// lua_Debug of Lua 5.4 (lua.h), for <see cref="lua_getstack"/>, which sets only its last, private field:
    /// the call's record, which identifies one active call while it runs.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LuaDebug
    {
        public int @event;
        public IntPtr name, namewhat, what, source;
        public nuint srclen;
        public int currentline, linedefined, lastlinedefined;
        public byte nups, nparams, isvararg, istailcall;
        public ushort ftransfer, ntransfer;
        public fixed byte short_src[60];
        public IntPtr i_ci;
    }

    // --- calls, chunks, references -----------------------------------------------------------------

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) => lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "luaL_ref")]
    static extern int luaL_ref_raw(IntPtr l, int t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int luaL_ref(IntPtr l, int t)
    {
        unlimited++;
        var r = luaL_ref_raw(l, t);
        unlimited--;
        return r;
    }

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl, EntryPoint = "luaL_unref")]
    static extern void luaL_unref_raw(IntPtr l, int t, int r);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void luaL_unref(IntPtr l, int t, int r)
    {
        unlimited++;
        luaL_unref_raw(l, t, r);
        unlimited--;
    }

    // --- helpers -----------------------------------------------------------------------------------

    public static string TypeName(IntPtr l, int type) =>
        Marshal.PtrToStringUTF8((IntPtr)lua_typename(l, type)) ?? "?";

    /// <summary>Pushes UTF-8 text without a NUL terminator, so texts with embedded NULs keep their length.</summary>
    public static void PushString(IntPtr l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer even for an empty span: Lua copies len bytes from it.
            byte dummy = 0;
            lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string or number at <paramref name="idx"/> decoded as UTF-8 (invalid sequences become U+FFFD), else null.</summary>
    public static string? ToStringValue(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The raw bytes of the string or number at <paramref name="idx"/>, else null.</summary>
    public static byte[]? ToBytes(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }
}
