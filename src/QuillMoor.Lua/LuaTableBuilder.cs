using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

/// <summary>
/// Fills tables on the state's stack: the fast road for a decoder that turns many values into tables at
/// once, with no handle or protected call per value. It starts on a table (<see cref="LuaState.BuildInto"/>
/// or a new global, <see cref="LuaState.BuildNewGlobal"/>); <see cref="BeginTable"/> makes a fresh table
/// current, the following sets fill it, and <see cref="EndTableAt(LuaKey)"/> or <see cref="EndTableAt(long)"/>
/// stores it in the table it was begun in. Dispose puts the stack back as it was.
/// </summary>
/// <remarks>
/// LIMITS. Sets are raw: the metatable of the starting table, if any, is bypassed, and the tables the
/// builder makes have none (so their sets go through lua_setfield with the key's fixed address, which no
/// metamethod can reach). Use it on the owning thread only, and call nothing else on the state while it is open.
/// Layout of the stack above the caller's top: the globals table, the starting table, then one slot per
/// table begun.
/// </remarks>
public unsafe ref struct LuaTableBuilder
{
    const int GLOBALS = 1;
    const int TARGET = 2;

    readonly LuaState state;
    readonly IntPtr l;
    readonly int top;
    readonly bool globalsPlain;
    readonly bool targetPlain;

    /// <summary>Starts on <paramref name="target"/>, or, when it is null, on a new table set as the global <paramref name="global"/>.</summary>
    internal LuaTableBuilder(LuaState state, LuaTable? target, LuaKey? global, int hashCapacity)
    {
        this.state = state;
        l = state.Handle;
        top = lua_gettop(l);
        Ensure();
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        globalsPlain = !HasMetatable(-1);
        if (target != null)
        {
            target.Push(l);
            targetPlain = !HasMetatable(-1);
            return;
        }
        lua_createtable(l, 0, Math.Max(0, hashCapacity));
        targetPlain = true;
        try
        {
            SetGlobalToCurrent(global!);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
    }

    readonly bool HasMetatable(int idx)
    {
        if (lua_getmetatable(l, idx) == 0)
        {
            return false;
        }
        lua_pop(l, 1);
        return true;
    }

    /// <summary>True when the current table is one the builder made (or a starting table without a metatable).</summary>
    readonly bool CurrentIsPlain => targetPlain || lua_gettop(l) - top > TARGET;

    public readonly void SetInteger(LuaKey key, long value)
    {
        byte* name = key.NativeName;
        if (name != null && CurrentIsPlain)
        {
            lua_pushinteger(l, value);
            lua_setfield(l, -2, name);
        }
        else
        {
            key.Push(l);
            lua_pushinteger(l, value);
            lua_rawset(l, -3);
        }
        GC.KeepAlive(key);
    }

    public readonly void SetNumber(LuaKey key, double value)
    {
        byte* name = key.NativeName;
        if (name != null && CurrentIsPlain)
        {
            lua_pushnumber(l, value);
            lua_setfield(l, -2, name);
        }
        else
        {
            key.Push(l);
            lua_pushnumber(l, value);
            lua_rawset(l, -3);
        }
        GC.KeepAlive(key);
    }

    /// <summary>t[key] = the text as UTF-8 (nil for null).</summary>
    public readonly void SetString(LuaKey key, string? value)
    {
        byte* name = key.NativeName;
        if (name != null && CurrentIsPlain)
        {
            PushText(value);
            lua_setfield(l, -2, name);
        }
        else
        {
            key.Push(l);
            PushText(value);
            lua_rawset(l, -3);
        }
        GC.KeepAlive(key);
    }

    readonly void PushText(string? value)
    {
        if (value == null)
        {
            lua_pushnil(l);
        }
        else
        {
            PushString(l, value);
        }
    }

    /// <summary>t[key] = a Lua string of these raw bytes.</summary>
    public readonly void SetBytes(LuaKey key, ReadOnlySpan<byte> value)
    {
        byte* name = key.NativeName;
        if (name != null && CurrentIsPlain)
        {
            PushBytes(l, value);
            lua_setfield(l, -2, name);
        }
        else
        {
            key.Push(l);
            PushBytes(l, value);
            lua_rawset(l, -3);
        }
        GC.KeepAlive(key);
    }

    /// <summary>True when the globals have no metatable: setting a global then runs no script code.</summary>
    public readonly bool GlobalsPlain => globalsPlain;

    /// <summary>Makes a new table current; <see cref="EndTableAt(LuaKey)"/> or <see cref="EndTableAt(long)"/> stores it in the table it was begun in.</summary>
    public readonly void BeginTable(int arrayCapacity = 0, int hashCapacity = 0)
    {
        Ensure();
        lua_createtable(l, Math.Max(0, arrayCapacity), Math.Max(0, hashCapacity));
    }

    /// <summary>Stores the current table under <paramref name="key"/> of the one it was begun in, which becomes current again.</summary>
    public readonly void EndTableAt(LuaKey key)
    {
        CheckBegun();
        byte* name = key.NativeName;
        if (name != null && (targetPlain || lua_gettop(l) - top > TARGET + 1))
        {
            lua_setfield(l, -2, name);
        }
        else
        {
            key.Push(l);
            lua_rotate(l, -2, 1);
            lua_rawset(l, -3);
        }
        GC.KeepAlive(key);
    }

    /// <summary>Stores the current table at <paramref name="index"/> of the one it was begun in, which becomes current again.</summary>
    public readonly void EndTableAt(long index)
    {
        CheckBegun();
        lua_rawseti(l, -2, index);
    }

    /// <summary>Sets the global <paramref name="name"/> to the value at <paramref name="index"/> of the current table.</summary>
    public readonly void SetGlobalToElement(LuaKey name, long index)
    {
        lua_rawgeti(l, -1, index);
        try
        {
            SetGlobalToCurrent(name);
        }
        finally
        {
            lua_pop(l, 1);
        }
    }

    readonly void CheckBegun()
    {
        if (lua_gettop(l) - top <= TARGET)
        {
            throw new InvalidOperationException("no table was begun");
        }
    }

    /// <summary>
    /// Sets the global <paramref name="name"/> to the current table (raw when the globals have no
    /// metatable, else an ordinary protected assignment, whose error comes back as <see cref="LuaException"/>).
    /// </summary>
    public readonly void SetGlobalToCurrent(LuaKey name)
    {
        byte* cname = name.NativeName;
        if (globalsPlain && cname != null)
        {
            lua_pushvalue(l, -1);
            lua_setfield(l, top + GLOBALS, cname);
        }
        else
        {
            state.SetGlobalFromStack(l, name.Text);
        }
        GC.KeepAlive(name);
    }

    readonly void Ensure()
    {
        if (lua_checkstack(l, 8) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }
    }

    public readonly void Dispose() => lua_settop(l, top);
}
