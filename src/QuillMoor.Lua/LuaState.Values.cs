using System.Runtime.CompilerServices;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// How values cross between the host and the scripts.
//   host -> Lua: null -> nil; bool; integral types -> integer; float, double, decimal -> number;
//                string, char -> string (UTF-8); byte[] and ReadOnlyMemory<byte> -> string of those raw bytes;
//                LuaTable, LuaFunction, LuaValue -> the referenced value; enums -> integer;
//                anything else -> the object's userdata (its exported members only).
//   Lua -> host: nil -> null; boolean -> bool; number -> double; string -> string (UTF-8, invalid
//                sequences replaced; ask for byte[] to get the raw bytes); table -> LuaTable;
//                function -> LuaFunction; native object -> the object; other values -> LuaValue.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes <paramref name="value"/> onto <paramref name="l"/> without boxing for the common value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            Push(l, (object?)value);
        }
    }

    /// <summary>Pushes any host value (see the table at the top of this file).</summary>
    internal void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                break;
            case string s:
                PushString(l, s);
                break;
            case double d:
                lua_pushnumber(l, d);
                break;
            case int i:
                lua_pushinteger(l, i);
                break;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                break;
            case LuaRef r:
                if (r.State != this)
                {
                    throw new ArgumentException("a Lua value of another state cannot be passed to this one");
                }
                r.Push(l);
                break;
            case float f:
                lua_pushnumber(l, f);
                break;
            case long n:
                lua_pushinteger(l, n);
                break;
            case byte[] bytes:
                PushBytes(l, bytes);
                break;
            case ReadOnlyMemory<byte> memory:
                PushBytes(l, memory.Span);
                break;
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case short or ushort or byte or sbyte or uint:
                lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                if (u <= long.MaxValue)
                {
                    lua_pushinteger(l, (long)u);
                }
                else
                {
                    lua_pushnumber(l, u);
                }
                break;
            case decimal m:
                lua_pushnumber(l, (double)m);
                break;
            case char c:
                PushString(l, c.ToString());
                break;
            case Delegate:
                throw new ArgumentException("delegates cannot cross into Lua; export a method instead");
            default:
                PushObject(l, value);
                break;
        }
    }

    /// <summary>The value at <paramref name="idx"/> as <typeparamref name="T"/>, numbers and booleans without boxing; default when it is of another kind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? ToValue<T>(IntPtr l, int idx)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long))
        {
            int isnum;
            double d = lua_tonumberx(l, idx, &isnum);
            if (isnum == 0)
            {
                return default;
            }
            if (typeof(T) == typeof(double))
            {
                return Unsafe.As<double, T>(ref d);
            }
            if (typeof(T) == typeof(float))
            {
                float f = (float)d;
                return Unsafe.As<float, T>(ref f);
            }
            if (typeof(T) == typeof(int))
            {
                int i = (int)d;
                return Unsafe.As<int, T>(ref i);
            }
            long n = (long)d;
            return Unsafe.As<long, T>(ref n);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = lua_type(l, idx) == LUA_TBOOLEAN && lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        return ToObject(l, idx) is T t ? t : default;
    }

    /// <summary>The value at <paramref name="idx"/> as a host value; tables and functions get a new reference.</summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER:
                return lua_tonumberx(l, idx, null);
            case LUA_TSTRING:
                return ToStringValue(l, idx);
            case LUA_TTABLE:
                lua_pushvalue(l, idx);
                return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(l, idx);
                return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                if (TryGetObject(l, idx, out object? target))
                {
                    return target;
                }
                goto default;
            default:
                lua_pushvalue(l, idx);
                return new LuaValue(this, luaL_ref(l, LUA_REGISTRYINDEX));
        }
    }

    /// <summary>Name of the value's type for error messages: the Lua type, or the native object's type.</summary>
    internal static string DescribeType(IntPtr l, int idx)
    {
        int type = lua_type(l, idx);
        if (type == LUA_TNONE)
        {
            return "no value";
        }
        if (type == LUA_TUSERDATA && TryGetObject(l, idx, out object? target))
        {
            return target!.GetType().Name;
        }
        return TypeName(l, type);
    }
}
