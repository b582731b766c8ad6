using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// Globals by dotted name, new tables, and the host-side table operations that LuaTable uses.
public sealed unsafe partial class LuaState
{
    /// <summary>The global <paramref name="name"/>; a dotted name ("package.path") walks nested tables. Nil is null.</summary>
    public object? GetGlobal(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Enter();
        IntPtr l = Handle;
        if (!name.Contains('.') && GlobalsArePlain(l))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(l, name);
            lua_rawget(l, -2);
            object? value = ToObject(l, -1);
            lua_pop(l, 2);
            return value;
        }
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, pathRef);
        PushString(l, name);
        Invoke(l, msgh, 1, 1);
        return EndCallWithResult(l, msgh);
    }

    /// <summary>Sets the global <paramref name="name"/>; for a dotted name every table but the last must exist.</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Enter();
        IntPtr l = Handle;
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, setPathRef);
        PushString(l, name);
        try
        {
            Push(l, value);
        }
        catch
        {
            lua_settop(l, msgh - 1);
            throw;
        }
        Invoke(l, msgh, 2, 0);
        lua_settop(l, msgh - 1);
    }

    /// <summary>Opens a <see cref="LuaTableBuilder"/> on <paramref name="target"/>; dispose it when done.</summary>
    public LuaTableBuilder BuildInto(LuaTable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Enter();
        if (target.State != this)
        {
            throw new ArgumentException("the table belongs to another state", nameof(target));
        }
        return new LuaTableBuilder(this, target, null, 0);
    }

    /// <summary>Sets the global <paramref name="name"/> to a new table and opens a <see cref="LuaTableBuilder"/> on it.</summary>
    public LuaTableBuilder BuildNewGlobal(LuaKey name, int hashCapacity = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        Enter();
        return new LuaTableBuilder(this, null, name, hashCapacity);
    }

    /// <summary>Sets the global <paramref name="name"/> (a protected assignment) to the value on top of the stack, which stays.</summary>
    internal void SetGlobalFromStack(IntPtr l, string name)
    {
        int value = lua_gettop(l);
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, setPathRef);
        PushString(l, name);
        lua_pushvalue(l, value);
        Invoke(l, msgh, 2, 0);
        lua_settop(l, msgh - 1);
    }

    /// <summary>The table at a dotted global path, or null when that global is nil.</summary>
    public LuaTable? GetTable(string name) => GetGlobal(name) switch
    {
        null => null,
        LuaTable t => t,
        var other => throw new LuaException($"global '{name}' is {Describe(other)}, not a table"),
    };

    /// <summary>The function at a dotted global path, or null when that global is nil.</summary>
    public LuaFunction? GetFunction(string name) => GetGlobal(name) switch
    {
        null => null,
        LuaFunction f => f,
        var other => throw new LuaException($"global '{name}' is {Describe(other)}, not a function"),
    };

    static string Describe(object value) => value switch
    {
        double => "a number",
        string => "a string",
        bool => "a boolean",
        LuaTable => "a table",
        LuaFunction => "a function",
        LuaValue => "a Lua value",
        _ => "a " + value.GetType().Name,
    };

    public LuaTable NewTable(int arrayCapacity = 0, int hashCapacity = 0)
    {
        Enter();
        IntPtr l = Handle;
        lua_createtable(l, Math.Max(0, arrayCapacity), Math.Max(0, hashCapacity));
        return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    bool GlobalsArePlain(IntPtr l)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        bool plain = lua_getmetatable(l, -1) == 0;
        lua_settop(l, plain ? -2 : -3);
        return plain;
    }

    /// <summary>t[key]: a raw read when the table has no metatable, else an ordinary (protected) index.</summary>
    internal object? TableGet<TKey>(LuaTable table, TKey key)
    {
        Enter();
        IntPtr l = Handle;
        int top = lua_gettop(l);
        try
        {
            // A key that cannot cross (nil, NaN, a handle of another state) throws with the table
            // already pushed; the finally puts the stack back.
            table.Push(l);
            if (lua_getmetatable(l, -1) == 0)
            {
                PushKey(l, key);
                lua_rawget(l, -2);
                return ToObject(l, -1);
            }
            lua_settop(l, top);
            int msgh = BeginCall(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, getRef);
            table.Push(l);
            PushKey(l, key);
            Invoke(l, msgh, 2, 1);
            return EndCallWithResult(l, msgh);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>t[key] = value, raw or protected as for <see cref="TableGet"/>.</summary>
    internal void TableSet<TKey>(LuaTable table, TKey key, object? value)
    {
        Enter();
        IntPtr l = Handle;
        int top = lua_gettop(l);
        try
        {
            table.Push(l);
            if (lua_getmetatable(l, -1) == 0)
            {
                PushKey(l, key);
                Push(l, value);
                lua_rawset(l, -3);
                lua_settop(l, top);
                return;
            }
            lua_settop(l, top);
            int msgh = BeginCall(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, setRef);
            table.Push(l);
            PushKey(l, key);
            Push(l, value);
            Invoke(l, msgh, 3, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The raw bytes of t[key] when it is a string (read raw or protected as for <see cref="TableGet"/>), else null.</summary>
    internal byte[]? TableGetBytes(LuaTable table, LuaKey key)
    {
        Enter();
        IntPtr l = Handle;
        int top = lua_gettop(l);
        try
        {
            table.Push(l);
            if (lua_getmetatable(l, -1) == 0)
            {
                key.Push(l);
                lua_rawget(l, -2);
                return lua_type(l, -1) == LUA_TSTRING ? ToBytes(l, -1) : null;
            }
            lua_settop(l, top);
            int msgh = BeginCall(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, getRef);
            table.Push(l);
            key.Push(l);
            Invoke(l, msgh, 2, 1);
            return lua_type(l, -1) == LUA_TSTRING ? ToBytes(l, -1) : null;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    internal long TableLength(LuaTable table)
    {
        Enter();
        IntPtr l = Handle;
        table.Push(l);
        if (lua_getmetatable(l, -1) == 0)
        {
            long n = (long)lua_rawlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
        lua_pop(l, 2);
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, lenRef);
        table.Push(l);
        Invoke(l, msgh, 1, 1);
        object? result = EndCallWithResult(l, msgh);
        return result is double d ? (long)d : throw new LuaException("the table's __len did not answer a number");
    }

    /// <summary>A snapshot of the table's raw key/value pairs (no __pairs), in Lua's traversal order.</summary>
    internal List<KeyValuePair<object, object?>> TablePairs(LuaTable table)
    {
        Enter();
        IntPtr l = Handle;
        var pairs = new List<KeyValuePair<object, object?>>();
        int top = lua_gettop(l);
        table.Push(l);
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            object key = ToObject(l, -2)!;
            object? value = ToObject(l, -1);
            pairs.Add(new KeyValuePair<object, object?>(key, value));
            lua_pop(l, 1);
        }
        lua_settop(l, top);
        return pairs;
    }

    void PushKey<TKey>(IntPtr l, TKey key)
    {
        if (key is LuaKey k)
        {
            k.Push(l);
        }
        else if (key is null)
        {
            throw new ArgumentNullException(nameof(key), "a table key cannot be nil");
        }
        else if ((key is double d && double.IsNaN(d)) || (key is float f && float.IsNaN(f)))
        {
            // lua_rawset raises on a NaN key, and nothing may raise outside a protected call.
            throw new ArgumentException("a table key cannot be NaN", nameof(key));
        }
        else
        {
            Push(l, key);
        }
    }
}
