using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

/// <summary>
/// A handle on a Lua function. Every call is protected: a Lua error comes back as
/// <see cref="LuaException"/> with the script's stack, and the state stays usable. Calls answer the
/// function's first result (null for none or nil).
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    public object? Call()
    {
        LuaState s = State;
        s.Enter();
        IntPtr l = s.Handle;
        int msgh = s.BeginCall(l);
        try
        {
            Push(l);
        }
        catch
        {
            // A disposed handle: take the message handler off again.
            lua_settop(l, msgh - 1);
            throw;
        }
        s.Invoke(l, msgh, 0, 1);
        return s.EndCallWithResult(l, msgh);
    }

    public object? Call<T1>(T1 a1)
    {
        LuaState s = State;
        s.Enter();
        IntPtr l = s.Handle;
        int msgh = s.BeginCall(l);
        try
        {
            Push(l);
            s.Push(l, a1);
        }
        catch
        {
            lua_settop(l, msgh - 1);
            throw;
        }
        s.Invoke(l, msgh, 1, 1);
        return s.EndCallWithResult(l, msgh);
    }

    public object? Call<T1, T2>(T1 a1, T2 a2)
    {
        LuaState s = State;
        s.Enter();
        IntPtr l = s.Handle;
        int msgh = s.BeginCall(l);
        try
        {
            Push(l);
            s.Push(l, a1);
            s.Push(l, a2);
        }
        catch
        {
            lua_settop(l, msgh - 1);
            throw;
        }
        s.Invoke(l, msgh, 2, 1);
        return s.EndCallWithResult(l, msgh);
    }

    /// <summary>Calls with the elements of <paramref name="args"/> (none when null).</summary>
    public object? Call(object?[]? args) => CallCore(false, null, args);

    /// <summary>Calls with <paramref name="self"/> as the first argument, then the elements of <paramref name="args"/>: a method call on an instance.</summary>
    public object? CallWithSelf(object? self, object?[]? args) => CallCore(true, self, args);

    /// <summary>Method call with the instance first and one argument, without boxing common value types.</summary>
    public object? CallWithSelf<T1>(object? self, T1 a1) => Call<object?, T1>(self, a1);

    /// <summary>
    /// As <see cref="CallWithSelf{T1}(object?, T1)"/>, answering the first result as <typeparamref name="TResult"/>
    /// without boxing (a number as double, float, int or long, a boolean as bool); a result of another kind
    /// answers default.
    /// </summary>
    public TResult? CallWithSelf<T1, TResult>(LuaTable? self, T1 a1)
    {
        LuaState s = State;
        s.Enter();
        IntPtr l = s.Handle;
        int msgh = s.BeginCall(l);
        try
        {
            Push(l);
            if (self == null)
            {
                lua_pushnil(l);
            }
            else
            {
                s.Push(l, (object)self);
            }
            s.Push(l, a1);
        }
        catch
        {
            lua_settop(l, msgh - 1);
            throw;
        }
        s.Invoke(l, msgh, 2, 1);
        TResult? result = s.ToValue<TResult>(l, msgh + 1);
        lua_settop(l, msgh - 1);
        return result;
    }

    object? CallCore(bool withSelf, object? self, object?[]? args)
    {
        LuaState s = State;
        s.Enter();
        IntPtr l = s.Handle;
        int count = (withSelf ? 1 : 0) + (args?.Length ?? 0);
        if (count > 200 || lua_checkstack(l, count + 4) == 0)
        {
            throw new ArgumentException($"too many arguments for a Lua call ({count})");
        }
        int msgh = s.BeginCall(l);
        try
        {
            Push(l);
            if (withSelf)
            {
                s.Push(l, self);
            }
            if (args != null)
            {
                foreach (object? a in args)
                {
                    s.Push(l, a);
                }
            }
        }
        catch
        {
            lua_settop(l, msgh - 1);
            throw;
        }
        s.Invoke(l, msgh, count, 1);
        return s.EndCallWithResult(l, msgh);
    }
}
