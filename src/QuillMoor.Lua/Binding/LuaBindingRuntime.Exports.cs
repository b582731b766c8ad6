using System.Collections;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua.Binding;

// What the wrappers of static members, callbacks and collections call.
public static unsafe partial class LuaBindingRuntime
{
    /// <summary>
    /// Puts a nil below a static function's arguments, where a method's self would be, so that static and
    /// instance wrappers read their arguments at the same indices and report the same positions.
    /// </summary>
    public static void ShiftArgs(IntPtr l)
    {
        lua_pushnil(l);
        lua_insert(l, 1);
    }

    /// <summary>
    /// A Lua function as a callback with no argument. Every call runs the function; an error in it is logged,
    /// never thrown into the native code that called back. The function is released when the callback is
    /// no longer reachable.
    /// </summary>
    public static Action? CheckCallback(IntPtr l, int idx, bool nullable, string member, string param)
    {
        LuaFunction? f = CheckFunction(l, idx, nullable, member, param);
        return f == null ? null : () => CallBack(f, member, []);
    }

    /// <summary>As <see cref="CheckCallback(IntPtr, int, bool, string, string)"/>, for a callback with one argument.</summary>
    public static Action<T>? CheckCallback<T>(IntPtr l, int idx, bool nullable, string member, string param)
    {
        LuaFunction? f = CheckFunction(l, idx, nullable, member, param);
        return f == null ? null : a => CallBack(f, member, [a]);
    }

    static void CallBack(LuaFunction f, string member, object?[] args)
    {
        if (!f.IsAlive)
        {
            return;
        }
        try
        {
            (f.Call(args) as IDisposable)?.Dispose();
        }
        catch (LuaException e)
        {
            LuaLog.Error(member + " callback: " + e.Message);
        }
    }

    /// <summary>A sequence of strings (a Lua table 1..n) as a list; nil gives null when allowed.</summary>
    public static List<string>? CheckStringList(IntPtr l, int idx, bool nullable, string member, string param)
    {
        LuaTable? t = CheckTable(l, idx, nullable, member, param);
        if (t == null)
        {
            return null;
        }
        using (t)
        {
            long n = t.Length;
            var list = new List<string>((int)Math.Min(n, 1024));
            for (long i = 1; i <= n; i++)
            {
                list.Add(t[i] as string ?? throw new LuaBindingException($"{member}: bad {What(idx, param)} (item {i} is not a string)"));
            }
            return list;
        }
    }

    /// <summary>
    /// A collection as a new Lua table: a dictionary as a table of its keys, anything else enumerable as a
    /// sequence 1..n (a null item leaves a hole). Nested collections become nested tables; null is nil.
    /// </summary>
    public static void PushCollection(IntPtr l, object? value)
    {
        if (lua_checkstack(l, 4) == 0)
        {
            throw new LuaBindingException("Lua stack overflow");
        }
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case IDictionary map:
                lua_createtable(l, 0, map.Count);
                foreach (DictionaryEntry e in map)
                {
                    PushAny(l, e.Key);
                    PushItem(l, e.Value);
                    lua_rawset(l, -3);
                }
                return;
            case IEnumerable items:
                lua_createtable(l, items is ICollection c ? c.Count : 0, 0);
                long i = 0;
                foreach (object? item in items)
                {
                    i++;
                    PushItem(l, item);
                    lua_rawseti(l, -2, i);
                }
                return;
            default:
                PushAny(l, value);
                return;
        }
    }

    static void PushItem(IntPtr l, object? item)
    {
        if (item is not (string or byte[]) && item is IEnumerable)
        {
            PushCollection(l, item);
        }
        else
        {
            PushAny(l, item);
        }
    }
}
