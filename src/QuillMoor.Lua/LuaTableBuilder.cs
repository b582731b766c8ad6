using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

/// <summary>
/// Fills tables on the state's stack with raw sets: the fast road for a decoder that turns many values
/// into tables at once, with no handle or protected call per value. It starts on an existing table
/// (<see cref="LuaState.BuildInto"/>); <see cref="BeginTableAt(LuaKey, int, int)"/> stores a fresh table in
/// the current one and makes it current, so the following sets fill it until <see cref="EndTable"/>.
/// Dispose puts the stack back as it was.
/// </summary>
/// <remarks>
/// LIMITS. Sets are raw (lua_rawset): the metatable of the starting table, if any, is bypassed. Use it on the
/// owning thread only, and call nothing else on the state while it is open.
/// </remarks>
public unsafe ref struct LuaTableBuilder
{
    readonly LuaState state;
    readonly IntPtr l;
    readonly int top;

    internal LuaTableBuilder(LuaState state, LuaTable target)
    {
        this.state = state;
        l = state.Handle;
        top = lua_gettop(l);
        Ensure();
        target.Push(l);
    }

    public readonly void SetInteger(LuaKey key, long value)
    {
        Ensure();
        key.Push(l);
        lua_pushinteger(l, value);
        lua_rawset(l, -3);
    }

    /// <summary>t[key] = a Lua string of these raw bytes.</summary>
    public readonly void SetBytes(LuaKey key, ReadOnlySpan<byte> value)
    {
        Ensure();
        key.Push(l);
        PushBytes(l, value);
        lua_rawset(l, -3);
    }

    /// <summary>Makes a new table, stores it under <paramref name="key"/> of the current one and makes it current.</summary>
    public readonly void BeginTableAt(LuaKey key, int arrayCapacity = 0, int hashCapacity = 0)
    {
        Ensure();
        lua_createtable(l, Math.Max(0, arrayCapacity), Math.Max(0, hashCapacity));
        key.Push(l);
        lua_pushvalue(l, -2);
        lua_rawset(l, -4);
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
        if (lua_gettop(l) - top < 2)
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
        Ensure();
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (lua_getmetatable(l, -1) == 0)
        {
            name.Push(l);
            lua_pushvalue(l, -3);
            lua_rawset(l, -3);
            lua_pop(l, 1);
            return;
        }
        lua_pop(l, 2);
        state.SetGlobalFromStack(l, name.Text);
    }

    readonly void Ensure()
    {
        if (lua_checkstack(l, 4) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }
    }

    public readonly void Dispose() => lua_settop(l, top);
}
