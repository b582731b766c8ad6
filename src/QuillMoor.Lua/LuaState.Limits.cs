using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// The limits of a state: the heap's allocator and the time budget of host calls.
//
// TIME. Nothing runs per instruction while a call is within its budget: the host counts its outer calls
// (callSerial, callDepth, plain writes on the state's thread) and LuaWatchdog's thread looks at them every
// few milliseconds. When the same outer call is still running past the budget, the watchdog sets a count
// hook of one instruction on the main thread and on the coroutines running inside it (lua_sethook is
// made to be called while the state runs, as an interrupt handler does). The hook is the debug library's,
// which calls the thread's registered Lua hook function (the prelude's "hook"); that asks NativeOverdue and
// raises the error in Lua, so no managed frame lies between the error and the protected call that catches
// it. A script that catches the error goes on meeting it at every instruction until the host call ends.
// A hook left armed by a race with a call's end disarms itself on its first firing (Overdue answers false).
// LIMITATION: arming walks the running thread's call frames from another thread, as an interrupt would
// but without stopping the thread. For a thread in a loop of plain Lua code (the endless-loop case) the
// frames stand still and this is sound; a thread that is entering and leaving C functions at that very
// moment can, rarely, get its error message garbled. It happens only to a call already past its budget,
// which is ended either way. A count hook kept on for every call would be exact but costs three to four
// times the run time of plain Lua code.
//
// MEMORY. The allocator counts the heap's bytes and refuses growth past the limit, so the virtual machine
// raises its memory error; it never refuses while managed code is inside an allocating entry point
// (LuaApi.unlimited), where that error would jump over a managed frame.
public sealed unsafe partial class LuaState
{
    struct HeapAccount
    {
        public delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> inner;
        public void* innerUd;
        public long used;
        public long limit;
    }

    HeapAccount* heap;
    long budgetTicks;
    int callDepth;
    int callSerial;
    int armedSerial = -1;
    readonly object hookLock = new();
    readonly List<(IntPtr Thread, int Anchor)> runningThreads = new();

    // The watchdog's view of the call it saw last.
    int watchedSerial = -1;
    long watchedSince;

    /// <summary>The limits this state was created with.</summary>
    public LuaLimits Limits { get; private set; } = LuaLimits.None;

    void ApplyLimits(LuaLimits limits)
    {
        Limits = limits.Validate();
        IntPtr l = Handle;
        if (limits.MemoryLimit > 0)
        {
            void* innerUd;
            var inner = lua_getallocf(l, &innerUd);
            heap = (HeapAccount*)NativeMemory.AllocZeroed((nuint)sizeof(HeapAccount));
            heap->inner = inner;
            heap->innerUd = innerUd;
            heap->used = (long)lua_gc(l, LUA_GCCOUNT, 0) * 1024 + lua_gc(l, LUA_GCCOUNTB, 0);
            heap->limit = limits.MemoryLimit;
            lua_setallocf(l, &Allocate, heap);
        }
        if (limits.CallBudget > TimeSpan.Zero)
        {
            budgetTicks = (long)(limits.CallBudget.TotalSeconds * Stopwatch.Frequency);
            int msgh = BeginCall(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, budgetRef);
            PushString(l, $"script ran past its time budget of {limits.CallBudget.TotalMilliseconds:0} ms");
            Invoke(l, msgh, 1, 0);
            lua_settop(l, msgh - 1);
            LuaWatchdog.Watch(this);
        }
    }

    /// <summary>Bytes the heap holds by the allocator's count (0 without a memory limit).</summary>
    internal long HeapBytes => heap == null ? 0 : heap->used;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void BeginHostCall()
    {
        if (callDepth++ == 0)
        {
            callSerial++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void EndHostCall()
    {
        if (--callDepth == 0)
        {
            if (raisedThread != IntPtr.Zero)
            {
                DropStaleRaise();
            }
            if (armedSerial == callSerial)
            {
                Disarm();
            }
            if (runningThreads.Count > 0)
            {
                ForgetThreads();
            }
        }
    }

    /// <summary>On the watchdog's thread: arms the hook when one outer call has run past the budget.</summary>
    internal void CheckBudget(long now)
    {
        int serial = Volatile.Read(ref callSerial);
        if (Volatile.Read(ref callDepth) == 0)
        {
            watchedSerial = -1;
            return;
        }
        if (serial != watchedSerial)
        {
            watchedSerial = serial;
            watchedSince = now;
            return;
        }
        if (now - watchedSince < budgetTicks || Volatile.Read(ref armedSerial) == serial)
        {
            return;
        }
        lock (hookLock)
        {
            if (closed || Volatile.Read(ref callSerial) != serial || Volatile.Read(ref callDepth) == 0)
            {
                return;
            }
            Volatile.Write(ref armedSerial, serial);
            SetHook(Handle);
            foreach ((IntPtr thread, _) in runningThreads)
            {
                SetHook(thread);
            }
        }
    }

    void Disarm()
    {
        lock (hookLock)
        {
            Volatile.Write(ref armedSerial, -1);
            SetHook(Handle);
            foreach ((IntPtr thread, _) in runningThreads)
            {
                SetHook(thread);
            }
        }
    }

    /// <summary>The prelude's hook asks this: true ends the script with the budget error; false was a stale hook, now off.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeOverdue(IntPtr l)
    {
        try
        {
            LuaState s = FromPtr(l);
            if (s.callDepth > 0 && Volatile.Read(ref s.armedSerial) == s.callSerial)
            {
                lua_pushboolean(l, 1);
                return 1;
            }
            s.Disarm();
        }
        catch (Exception)
        {
            // A hook must not take the state down; the script goes on.
        }
        lua_pushboolean(l, 0);
        return 1;
    }

    /// <summary>The prelude's coroutine.resume reports the coroutine it resumes, so an armed hook reaches it too.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeEnterThread(IntPtr l)
    {
        try
        {
            LuaState s = FromPtr(l);
            IntPtr thread = lua_tothread(l, 1);
            // Anchored in the registry while listed: the watchdog may set its hook at any moment, and a
            // resume that an error unwound never reports its end.
            lua_pushvalue(l, 1);
            int anchor = luaL_ref(l, LUA_REGISTRYINDEX);
            lock (s.hookLock)
            {
                s.runningThreads.Add((thread, anchor));
                if (thread != IntPtr.Zero && Volatile.Read(ref s.armedSerial) == s.callSerial)
                {
                    s.SetHook(thread);
                }
            }
        }
        catch (Exception)
        {
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeLeaveThread(IntPtr l)
    {
        try
        {
            LuaState s = FromPtr(l);
            int anchor = LUA_NOREF;
            lock (s.hookLock)
            {
                if (s.runningThreads.Count > 0)
                {
                    anchor = s.runningThreads[^1].Anchor;
                    s.runningThreads.RemoveAt(s.runningThreads.Count - 1);
                }
            }
            luaL_unref(l, LUA_REGISTRYINDEX, anchor);
        }
        catch (Exception)
        {
        }
        return 0;
    }

    /// <summary>Forgets the coroutines of a call that ended (a resume that an error unwound never left them).</summary>
    void ForgetThreads()
    {
        lock (hookLock)
        {
            foreach ((_, int anchor) in runningThreads)
            {
                luaL_unref(Handle, LUA_REGISTRYINDEX, anchor);
            }
            runningThreads.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var a = (HeapAccount*)ud;
        // Without a block, osize tells the kind of object, not a size.
        long grow = (long)nsize - (ptr == null ? 0 : (long)osize);
        if (grow > 0 && a->used + grow > a->limit && unlimited == 0)
        {
            return null;
        }
        void* p = a->inner(a->innerUd, ptr, osize, nsize);
        if (p != null || nsize == 0)
        {
            a->used += grow;
        }
        return p;
    }

    /// <summary>Before the state closes: the watchdog lets go of it.</summary>
    void StopWatching()
    {
        if (budgetTicks > 0)
        {
            LuaWatchdog.Unwatch(this);
        }
    }

    /// <summary>After the state closed (its last frees went through the allocator).</summary>
    void ReleaseHeapAccount()
    {
        if (heap != null)
        {
            NativeMemory.Free(heap);
            heap = null;
        }
    }
}
