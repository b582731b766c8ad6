using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using QuillMoor.Lua.Binding;
using QuillMoor.Lua.Native;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

/// <summary>
/// One Lua 5.4 virtual machine with the scripts' environment: the standard libraries without file,
/// process and environment access (see <see cref="LuaState.OpenSandboxedLibraries"/>), module loading only through
/// <see cref="LoaderHook"/> and the allowed script folders, and native objects only through generated
/// bindings.
/// </summary>
/// <remarks>
/// THREADS. Every member must be called on the thread that created the state; others throw. Handles
/// (<see cref="LuaTable"/>, <see cref="LuaFunction"/>) may be dropped on any thread: their registry
/// references are freed on the owning thread at its next call.
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly object statesLock = new();
    static readonly Dictionary<IntPtr, LuaState> states = new();
    static LuaState? onlyState;

    readonly KeraLua.Lua lua;
    readonly int ownerThread;
    readonly ConcurrentQueue<int> pendingUnrefs = new();
    int pendingUnrefCount;
    bool closed;

    // Registry references of the prelude's helpers.
    int msghRef, getRef, setRef, lenRef, pathRef, setPathRef, buildRef, staticsRef, budgetRef, hookThreadRef;

    /// <summary>Creates a state with the scripts' environment. Call on the thread that will use it.</summary>
    public LuaState() : this(LuaLimits.None)
    {
    }

    /// <summary>Creates a state with the scripts' environment and these limits. Call on the thread that will use it.</summary>
    public LuaState(LuaLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        lua = new KeraLua.Lua(openLibs: false);
        Handle = lua.Handle;
        ownerThread = Environment.CurrentManagedThreadId;
        lock (statesLock)
        {
            states[Handle] = this;
            onlyState = states.Count == 1 ? this : null;
        }
        try
        {
            InitObjects();
            OpenSandboxedLibraries();
            RunPrelude();
            ApplyLimits(limits);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main thread's lua_State pointer.</summary>
    internal IntPtr Handle { get; }

    public bool IsClosed => closed;

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes
    {
        get
        {
            Enter();
            return (long)lua_gc(Handle, LUA_GCCOUNT, 0) * 1024 + lua_gc(Handle, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>A full garbage collection of the Lua heap (finalizers of released native objects run here).</summary>
    public void Collect()
    {
        Enter();
        lua_gc(Handle, LUA_GCCOLLECT, 0);
    }

    /// <summary>True for the host's view of Lua nil (and of "no value").</summary>
    public static bool IsNil(object? value) => value is null;

    /// <summary>The state that owns <paramref name="l"/> (its main thread or one of its coroutines).</summary>
    internal static LuaState FromPtr(IntPtr l)
    {
        LuaState? only = onlyState;
        if (only != null)
        {
            return only;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        IntPtr main = lua_tothread(l, -1);
        lua_pop(l, 1);
        lock (statesLock)
        {
            return states.TryGetValue(main, out LuaState? s) ? s : throw new InvalidOperationException("lua_State does not belong to a live LuaState");
        }
    }

    /// <summary>Checks the calling thread and frees references released elsewhere; every public entry calls it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Enter()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            ThrowWrongThread();
        }
        if (closed)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }
        if (pendingUnrefCount != 0)
        {
            DrainUnrefs();
        }
    }

    internal void CheckAlive()
    {
        if (closed)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowWrongThread() =>
        throw new InvalidOperationException("a Lua state may only be used on the thread that created it; marshal the call to the main thread");

    internal void QueueUnref(int reference)
    {
        if (closed)
        {
            return;
        }
        pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref pendingUnrefCount);
    }

    internal void Unref(int reference)
    {
        if (closed)
        {
            return;
        }
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            QueueUnref(reference);
            return;
        }
        luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
    }

    void DrainUnrefs()
    {
        while (pendingUnrefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref pendingUnrefCount);
            luaL_unref(Handle, LUA_REGISTRYINDEX, r);
        }
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        Enter();
        if (a.State != this || b.State != this)
        {
            return false;
        }
        IntPtr l = Handle;
        int top = lua_gettop(l);
        try
        {
            a.Push(l);
            b.Push(l);
            return lua_rawequal(l, -1, -2) != 0;
        }
        finally
        {
            // b.Push throws for a disposed handle with a already pushed.
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Opens the standard libraries the scripts may use. Left out: the io library (never opened, so no
    /// file handles exist in the state), os.execute, os.remove, os.rename, os.tmpname, os.exit, os.getenv, os.setlocale,
    /// dofile, loadfile, package.loadlib and the C module loaders. The prelude replaces the module
    /// searchers so that require reaches only the loader hook and the allowed folders.
    /// </summary>
    void OpenSandboxedLibraries()
    {
        lua.OpenBasicLibrary();
        lua.OpenPackageLibrary();
        lua.OpenCoroutineLibrary();
        lua.OpenTableLibrary();
        lua.OpenStringLibrary();
        lua.OpenMathLibrary();
        lua.OpenUTF8Library();
        lua.OpenOSLibrary();
        lua.OpenDebugLibrary();
        lua.Pop(lua.GetTop());

        RemoveFields(LUA_RIDX_GLOBALS, null, "dofile", "loadfile");
        // setlocale is gone too: it changes the C locale of the whole process, and with it how numbers print and parse.
        RemoveFields(LUA_RIDX_GLOBALS, "os", "execute", "remove", "rename", "tmpname", "exit", "getenv", "setlocale");
    }

    void RemoveFields(int registrySlot, string? table, params string[] names)
    {
        IntPtr l = Handle;
        lua_rawgeti(l, LUA_REGISTRYINDEX, registrySlot);
        if (table != null)
        {
            PushString(l, table);
            lua_rawget(l, -2);
            lua_remove(l, -2);
        }
        foreach (string name in names)
        {
            PushString(l, name);
            lua_pushnil(l);
            lua_rawset(l, -3);
        }
        lua_pop(l, 1);
    }

    void RunPrelude()
    {
        IntPtr l = Handle;
        byte[] source = Encoding.UTF8.GetBytes(LuaPrelude.SOURCE);
        LoadChunk(l, source, "=[host prelude]");
        lua_pushcclosure(l, &NativeSearcher, 0);
        lua_pushcclosure(l, &NativeGc, 0);
        lua_pushcclosure(l, &NativeToString, 0);
        lua_pushcclosure(l, &NativeLog, 0);
        lua_pushcclosure(l, &NativeEnterThread, 0);
        lua_pushcclosure(l, &NativeLeaveThread, 0);
        lua_pushcclosure(l, &NativeOverdue, 0);
        lua_pushcclosure(l, &NativeRaised, 0);
        if (lua_pcall(l, 8, 1, 0) != LUA_OK)
        {
            string message = ToStringValue(l, -1) ?? "?";
            lua_pop(l, 1);
            throw new LuaException("host prelude failed: " + message);
        }
        msghRef = HelperRef(l, "msgh");
        getRef = HelperRef(l, "get");
        setRef = HelperRef(l, "set");
        lenRef = HelperRef(l, "len");
        pathRef = HelperRef(l, "path");
        setPathRef = HelperRef(l, "setpath");
        buildRef = HelperRef(l, "build");
        staticsRef = HelperRef(l, "statics");
        budgetRef = HelperRef(l, "budget");
        hookThreadRef = HelperRef(l, "hookthread");
        lua_pop(l, 1);
        InstallHook();
    }

    static int HelperRef(IntPtr l, string name)
    {
        PushString(l, name);
        lua_rawget(l, -2);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeLog(IntPtr l)
    {
        try
        {
            LuaLog.Write(ToStringValue(l, 1) ?? "");
        }
        catch (Exception)
        {
            // Logging must never take a script down.
        }
        return 0;
    }

    public void Dispose()
    {
        if (closed)
        {
            return;
        }
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            ThrowWrongThread();
        }
        StopWatching();
        // Closing runs the finalizers of every native object's userdata, which frees their handles.
        lua.Close();
        closed = true;
        ReleaseHeapAccount();
        ReleaseObjects();
        lock (statesLock)
        {
            states.Remove(Handle);
            onlyState = states.Count == 1 ? states.Values.First() : null;
        }
    }
}
