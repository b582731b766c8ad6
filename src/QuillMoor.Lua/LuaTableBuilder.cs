using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

/// <summary>
/// Fills tables on the state's stack: the fast road for a decoder that turns many values into tables at
/// once, with no handle or protected call per value. It starts on a table (<see cref="LuaState.BuildInto"/>
/// or a new global, <see cref="LuaState.BuildNewGlobal"/>); <see cref="BeginTableAt(LuaKey, int, int)"/>
/// stores a fresh table in the current one and makes it current, so the following sets fill it until
/// <see cref="EndTable"/>. Dispose puts the stack back as it was.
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

    /// <summary>Makes a new table, stores it under <paramref name="key"/> of the current one and makes it current.</summary>
    public readonly void BeginTableAt(LuaKey key, int arrayCapacity = 0, int hashCapacity = 0)
    {
        Ensure();
        bool plain = CurrentIsPlain;
        lua_createtable(l, Math.Max(0, arrayCapacity), Math.Max(0, hashCapacity));
        byte* name = key.NativeName;
        lua_pushvalue(l, -1);
        if (name != null && plain)
        {
            lua_setfield(l, -3, name);
        }
        else
        {
            key.Push(l);
            lua_rotate(l, -2, 1);
            lua_rawset(l, -4);
        }
        GC.KeepAlive(key);
    }

    /// <summary>Makes a new table, stores it at <paramref name="index"/> of the current one and makes it current.</summary>
    public readonly void BeginTableAt(long index, int arrayCapacity = 0, int hashCapacity = 0)
    {
        Ensure();
        lua_createtable(l, Math.Max(0, arrayCapacity), Math.Max(0, hashCapacity));
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, index);
    }

    /// <summary>Returns to the table the current one was begun in.</summary>
    public readonly void EndTable()
    {
        if (lua_gettop(l) - top <= TARGET)
        {
            throw new InvalidOperationException("no table was begun");
        }
        lua_pop(l, 1);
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
