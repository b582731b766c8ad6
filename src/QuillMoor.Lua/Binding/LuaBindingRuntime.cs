using System.ComponentModel;
using System.Runtime.CompilerServices;
using QuillMoor.Lua.Native;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua.Binding;

/// <summary>
/// What generated wrappers call: argument checks that throw <see cref="LuaBindingException"/> with the
/// message the script will see, and pushes of results. The wrapper catches every exception and returns
/// <see cref="Fail(IntPtr, Exception, string)"/>, which has the error raised at the script's call site as
/// the wrapper returns (see LuaState.Raise).
/// </summary>
/// <remarks>
/// Messages name the member as "Type.Member", the argument by position and name (self not counted, as
/// for a method called with ':'), what was expected and what came: for example
/// "Calc.Add: bad argument #2 'b' (number expected, got string)".
/// </remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe partial class LuaBindingRuntime
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgCount(IntPtr l) => lua_gettop(l);

    /// <summary>True when argument <paramref name="idx"/> is nil or absent (an optional parameter takes its default then).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr l, int idx) => lua_type(l, idx) <= LUA_TNIL;

    /// <summary>The live native object that argument 1 (a method's self) holds, else null; the generated wrappers test its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfOf(IntPtr l)
    {
        LuaState.TryGetObject(l, 1, out object? target);
        return target;
    }

    /// <summary>The error for a self that <see cref="SelfOf"/> did not give as a <paramref name="type"/>: destroyed, or another value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaBindingException BadSelf(IntPtr l, string member, Type type)
    {
        if (LuaState.GetHandle(l, 1, out _) == LuaState.HandleState.Gone)
        {
            return Destroyed(member, type.Name);
        }
        return new LuaBindingException($"{member}: bad self ({type.Name} expected, got {LuaState.DescribeType(l, 1)}); call it with ':'");
    }

    /// <summary>The error of a call on an object that was destroyed: the script still holds its handle, the object is gone.</summary>
    public static LuaBindingException Destroyed(string member, string typeName) =>
        new($"{member}: the {typeName} has been destroyed");

    /// <summary>The error of a destroyed object passed as an argument.</summary>
    public static LuaBindingException DestroyedArgument(int idx, string member, string param, string typeName) =>
        new($"{member}: bad {What(idx, param)} (the {typeName} has been destroyed)");

    public static double CheckNumber(IntPtr l, int idx, string member, string param)
    {
        int isnum;
        double d = lua_tonumberx(l, idx, &isnum);
        if (isnum == 0)
        {
            throw BadArgument(l, idx, member, param, "number");
        }
        return d;
    }

    /// <summary>An integer in [min, max]; a float is accepted only when it has an exact integer value.</summary>
    public static long CheckInteger(IntPtr l, int idx, long min, long max, string member, string param)
    {
        int isnum;
        long n = lua_tointegerx(l, idx, &isnum);
        if (isnum == 0)
        {
            if (lua_type(l, idx) == LUA_TNUMBER || (lua_type(l, idx) == LUA_TSTRING && IsNumeric(l, idx)))
            {
                throw new LuaBindingException($"{member}: bad {What(idx, param)} (number has no integer representation)");
            }
            throw BadArgument(l, idx, member, param, "integer");
        }
        if (n < min || n > max)
        {
            throw new LuaBindingException($"{member}: bad {What(idx, param)} ({n} is out of range {min}..{max})");
        }
        return n;
    }

    static bool IsNumeric(IntPtr l, int idx)
    {
        int isnum;
        lua_tonumberx(l, idx, &isnum);
        return isnum != 0;
    }

    /// <summary>A boolean; nil and no value count as false.</summary>
    public static bool CheckBoolean(IntPtr l, int idx, string member, string param)
    {
        int type = lua_type(l, idx);
        if (type == LUA_TBOOLEAN)
        {
            return lua_toboolean(l, idx) != 0;
        }
        if (type == LUA_TNIL || type == LUA_TNONE)
        {
            return false;
        }
        throw BadArgument(l, idx, member, param, "boolean");
    }

    /// <summary>A string (numbers are converted, as Lua does); nil gives null when <paramref name="nullable"/>.</summary>
    public static string? CheckString(IntPtr l, int idx, bool nullable, string member, string param)
    {
        int type = lua_type(l, idx);
        if (type == LUA_TSTRING || type == LUA_TNUMBER)
        {
            return ToStringValue(l, idx);
        }
        if (nullable && (type == LUA_TNIL || type == LUA_TNONE))
        {
            return null;
        }
        throw BadArgument(l, idx, member, param, "string");
    }

    /// <summary>The raw bytes of a Lua string, zeros and invalid UTF-8 included.</summary>
    public static byte[]? CheckBytes(IntPtr l, int idx, bool nullable, string member, string param)
    {
        int type = lua_type(l, idx);
        if (type == LUA_TSTRING || type == LUA_TNUMBER)
        {
            return ToBytes(l, idx);
        }
        if (nullable && (type == LUA_TNIL || type == LUA_TNONE))
        {
            return null;
        }
        throw BadArgument(l, idx, member, param, "string");
    }

    public static LuaTable? CheckTable(IntPtr l, int idx, bool nullable, string member, string param)
    {
        int type = lua_type(l, idx);
        if (type == LUA_TTABLE)
        {
            return (LuaTable)LuaState.FromPtr(l).ToObject(l, idx)!;
        }
        if (nullable && (type == LUA_TNIL || type == LUA_TNONE))
        {
            return null;
        }
        throw BadArgument(l, idx, member, param, "table");
    }

    public static LuaFunction? CheckFunction(IntPtr l, int idx, bool nullable, string member, string param)
    {
        int type = lua_type(l, idx);
        if (type == LUA_TFUNCTION)
        {
            return (LuaFunction)LuaState.FromPtr(l).ToObject(l, idx)!;
        }
        if (nullable && (type == LUA_TNIL || type == LUA_TNONE))
        {
            return null;
        }
        throw BadArgument(l, idx, member, param, "function");
    }

    /// <summary>A native object of type <typeparamref name="T"/> (or derived from it).</summary>
    public static T? CheckObject<T>(IntPtr l, int idx, bool nullable, string member, string param) where T : class
    {
        LuaState.HandleState state = LuaState.GetHandle(l, idx, out object? target);
        if (state == LuaState.HandleState.Live && target is T t)
        {
            return t;
        }
        if (state == LuaState.HandleState.Gone)
        {
            throw DestroyedArgument(idx, member, param, typeof(T).Name);
        }
        int type = lua_type(l, idx);
        if (nullable && (type == LUA_TNIL || type == LUA_TNONE))
        {
            return null;
        }
        throw BadArgument(l, idx, member, param, typeof(T).Name);
    }

    /// <summary>Any value, converted as the state converts values for the host.</summary>
    public static object? ToAny(IntPtr l, int idx) => LuaState.FromPtr(l).ToObject(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr l, double value) => lua_pushnumber(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr l, long value) => lua_pushinteger(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    public static void PushString(IntPtr l, string? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
        }
        else
        {
            LuaApi.PushString(l, value);
        }
    }

    public static void PushBytes(IntPtr l, byte[]? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
        }
        else
        {
            LuaApi.PushBytes(l, value);
        }
    }

    /// <summary>Any host value (native objects become their userdata).</summary>
    public static void PushAny(IntPtr l, object? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
            return;
        }
        LuaState.FromPtr(l).Push(l, value);
    }

    /// <summary>Error for a call whose argument count matches no overload.</summary>
    public static LuaBindingException BadArgumentCount(IntPtr l, string member, string expected) =>
        new($"{member}: no overload takes {Math.Max(0, lua_gettop(l) - 1)} arguments (expected {expected})");

    /// <summary>Reports a failed call: its message is raised as the wrapper returns what this answers. Never throws.</summary>
    public static int Fail(IntPtr l, Exception e, string member)
    {
        string message;
        try
        {
            message = e is LuaBindingException ? e.Message : $"{member}: {e.GetType().Name}: {e.Message}";
        }
        catch
        {
            message = member + ": error";
        }
        try
        {
            return LuaState.FromPtr(l).Raise(l, message, positioned: true);
        }
        catch (Exception)
        {
            lua_settop(l, 0);
            return 0;
        }
    }

    /// <summary>"argument #n 'name'" (self not counted), or "value" for a property's new value (empty name).</summary>
    static string What(int idx, string param) => param.Length == 0 ? "value" : $"argument #{idx - 1} '{param}'";

    static LuaBindingException BadArgument(IntPtr l, int idx, string member, string param, string expected) =>
        new($"{member}: bad {What(idx, param)} ({expected} expected, got {LuaState.DescribeType(l, idx)})");
}

/// <summary>A wrong argument from a script; its message is shown to the script as it is.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message)
    {
    }
}
