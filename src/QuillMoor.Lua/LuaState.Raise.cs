using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// How a native function that Lua called reports an error without raising it from managed code.
//
// A Lua error is a longjmp, and one across managed frames is undefined behaviour, so a failing native
// function instead leaves its message here (Raise), arms the debug library's return hook and a count of
// one on its thread, and returns. The return hook fires as that very function returns, still inside its
// call: the prelude's hook asks NativeRaised for the message and raises it in Lua, where no managed frame
// lies between the error and the protected call that catches it. So a pcall around the call catches it and
// the message names the script's line, as for any error of a C function, while calls that succeed run
// through no wrapper at all.
//
// INVARIANTS. At most one error waits (raisedThread); it is delivered only to the return of the call that
// left it (its call record, raisedCi). Hooks do not run inside a finalizer or another hook: an error left
// there meets the count hook first, or the return of some other call, and is then logged and dropped (Lua
// turns a finalizer's own errors into warnings too). The watchdog sets hooks under hookLock, and every
// mask is made by SetHook from both wants (a pending error, an overdue call), so neither loses the other.
public sealed unsafe partial class LuaState
{
    IntPtr debugHook;
    IntPtr raisedThread;
    IntPtr raisedCi;
    string? raisedMessage;
    bool raisedPositioned;

    /// <summary>Registers the prelude's hook for the main thread and keeps the debug library's hook function, off.</summary>
    void InstallHook()
    {
        IntPtr l = Handle;
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, hookThreadRef);
        Invoke(l, msgh, 0, 0);
        lua_settop(l, msgh - 1);
        debugHook = lua_gethook(l);
        lua_sethook(l, IntPtr.Zero, 0, 0);
        if (debugHook == IntPtr.Zero)
        {
            throw new InvalidOperationException("the debug library did not install its hook");
        }
    }

    /// <summary>Sets the hook of <paramref name="thread"/> to what is wanted of it now. Call under <see cref="hookLock"/>.</summary>
    void SetHook(IntPtr thread)
    {
        bool raising = raisedThread == thread;
        bool overdue = callDepth > 0 && Volatile.Read(ref armedSerial) == callSerial;
        if (raising || overdue)
        {
            lua_sethook(thread, debugHook, LUA_MASKCOUNT | (raising ? LUA_MASKRET : 0), 1);
        }
        else
        {
            lua_sethook(thread, IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>
    /// For a native function Lua called on <paramref name="l"/> that failed: leaves <paramref name="message"/> to be
    /// raised as it returns (with the caller's position when <paramref name="positioned"/>) and answers the
    /// number of values it returns. Never throws.
    /// </summary>
    internal int Raise(IntPtr l, string message, bool positioned)
    {
        lua_settop(l, 0);
        try
        {
            if (l != Handle && !HookThread(l))
            {
                LuaLog.Error("a native call failed on a thread without the host's hook: " + message);
                return 0;
            }
            LuaDebug ar;
            if (lua_getstack(l, 0, &ar) == 0)
            {
                return 0;
            }
            lock (hookLock)
            {
                if (raisedThread != IntPtr.Zero)
                {
                    DropRaise("was never raised");
                }
                raisedThread = l;
                raisedCi = ar.i_ci;
                raisedMessage = message;
                raisedPositioned = positioned;
                SetHook(l);
            }
        }
        catch (Exception e)
        {
            LuaLog.Error($"a native call failed ({message}) and its error could not be raised: {e.Message}");
        }
        return 0;
    }

    /// <summary>Registers the prelude's hook for a coroutine (a protected call, on the coroutine itself).</summary>
    bool HookThread(IntPtr co)
    {
        if (lua_checkstack(co, 4) == 0)
        {
            return false;
        }
        lua_rawgeti(co, LUA_REGISTRYINDEX, hookThreadRef);
        lua_pushthread(co);
        if (lua_pcall(co, 1, 0, 0) != LUA_OK)
        {
            lua_settop(co, 0);
            return false;
        }
        return true;
    }

    /// <summary>Forgets a waiting error that can no longer reach its call, with a log line. Call under <see cref="hookLock"/>.</summary>
    void DropRaise(string why)
    {
        IntPtr thread = raisedThread;
        string? message = raisedMessage;
        raisedThread = IntPtr.Zero;
        raisedCi = IntPtr.Zero;
        raisedMessage = null;
        SetHook(thread);
        LuaLog.Error($"a native call's error {why} (inside a finalizer?): {message}");
    }

    /// <summary>At the end of an outer host call: an error still waiting there had nowhere to go.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void DropStaleRaise()
    {
        lock (hookLock)
        {
            if (raisedThread != IntPtr.Zero)
            {
                DropRaise("was never raised");
            }
        }
    }

    /// <summary>
    /// The prelude's hook asks this on every event: answers the waiting error and whether it takes the caller's
    /// position when the event is the return of the call that left it; otherwise nothing (an error left where no
    /// hook runs is dropped at the first later event).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeRaised(IntPtr l)
    {
        try
        {
            LuaState s = FromPtr(l);
            bool isReturn = lua_toboolean(l, 1) != 0;
            lock (s.hookLock)
            {
                if (s.raisedThread != l)
                {
                    return 0;
                }
                // Level 0 is this function, 1 the hook, 2 the call whose return fired it.
                LuaDebug ar;
                if (!isReturn || lua_getstack(l, 2, &ar) == 0 || ar.i_ci != s.raisedCi)
                {
                    s.DropRaise("could not be raised");
                    return 0;
                }
                string message = s.raisedMessage!;
                bool positioned = s.raisedPositioned;
                s.raisedThread = IntPtr.Zero;
                s.raisedCi = IntPtr.Zero;
                s.raisedMessage = null;
                s.SetHook(l);
                PushString(l, message);
                lua_pushboolean(l, positioned ? 1 : 0);
                return 2;
            }
        }
        catch (Exception)
        {
            // A hook must not take the state down.
            return 0;
        }
    }
}
