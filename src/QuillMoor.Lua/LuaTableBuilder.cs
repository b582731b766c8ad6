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
/// builder makes have none. Use it on the owning thread only, and call nothing else on the state while it is open.
/// Layout of the stack above the caller's top: the globals table, the starting table, then one slot per
/// table begun.
/// SPEED. A table the builder makes is sized by the capacities given for it, and the builder counts what
/// is set into it (in the state: a copy of the builder shares it, and one builder is open at a time): while the keys fit in the hash part it was made with (and indices in its array part),
/// a set can neither grow the table nor allocate, so it runs without the GC transition of an allocating
/// call (<see cref="lua_rawset_presized"/>), with the key's string read from the registry
/// (<see cref="LuaState.PushKey"/>). Past the capacities, sets take the ordinary road.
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
        state.fillStackUntil = 0;
        Ensure();
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        globalsPlain = !HasMetatable(-1);
        state.fillFree[0] = (0, 0);
        if (target != null)
        {
            target.Push(l);
            targetPlain = !HasMetatable(-1);
            return;
        }
        lua_createtable(l, 0, Math.Max(0, hashCapacity));
        state.fillFree[0] = (Math.Max(0, hashCapacity), 0);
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

    /// <summary>Nesting level of the current table: 0 for the starting one.</summary>
    readonly int Level => lua_gettop(l) - top - TARGET;

    /// <summary>True when the current table is one the builder made (or a starting table without a metatable).</summary>
    readonly bool CurrentIsPlain => targetPlain || Level > 0;

    /// <summary>Takes one free hash slot of the current table; false when it has none left.</summary>
    readonly bool TakeSlot()
    {
        ref (int Hash, int Array) f = ref state.fillFree[Level];
        if (f.Hash > 0)
        {
            f.Hash--;
            return true;
        }
        return false;
    }

    public readonly void SetInteger(LuaKey key, long value)
    {
        if (TakeSlot())
        {
            state.PushKey(l, key);
            lua_pushinteger(l, value);
            lua_rawset_presized(l, -3);
            return;
        }
        bool plain = SetSlow(key);
        lua_pushinteger(l, value);
        Store(key, plain);
    }

    public readonly void SetNumber(LuaKey key, double value)
    {
        if (TakeSlot())
        {
            state.PushKey(l, key);
            lua_pushnumber(l, value);
            lua_rawset_presized(l, -3);
            return;
        }
        bool plain = SetSlow(key);
        lua_pushnumber(l, value);
        Store(key, plain);
    }

    /// <summary>t[key] = the text as UTF-8 (nil for null).</summary>
    public readonly void SetString(LuaKey key, string? value)
    {
        bool fast = TakeSlot();
        bool plain = false;
        if (fast)
        {
            state.PushKey(l, key);
        }
        else
        {
            plain = SetSlow(key);
        }
        if (value == null)
        {
            lua_pushnil(l);
        }
        else
        {
            PushString(l, value);
        }
        Finish(key, fast, plain);
    }

    /// <summary>t[key] = a Lua string of these raw bytes.</summary>
    public readonly void SetBytes(LuaKey key, ReadOnlySpan<byte> value)
    {
        bool fast = TakeSlot();
        bool plain = false;
        if (fast)
        {
            state.PushKey(l, key);
        }
        else
        {
            plain = SetSlow(key);
        }
        PushBytes(l, value);
        Finish(key, fast, plain);
    }

    /// <summary>
    /// The ordinary road's first half, before anything is pushed: pushes the key unless lua_setfield will take it by
    /// name, and answers whether the current table is plain (what <see cref="Store"/> needs: the pushes move the top).
    /// </summary>
    readonly bool SetSlow(LuaKey key)
    {
        bool plain = CurrentIsPlain;
        if (key.NativeName == null || !plain)
        {
            key.Push(l);
        }
        return plain;
    }

    /// <summary>The ordinary road's second half: stores the value on top under the key (see <see cref="SetSlow"/>).</summary>
    readonly void Store(LuaKey key, bool plain)
    {
        byte* name = key.NativeName;
        if (name != null && plain)
        {
            lua_setfield(l, -2, name);
        }
        else
        {
            lua_rawset(l, -3);
        }
        GC.KeepAlive(key);
    }

    readonly void Finish(LuaKey key, bool fast, bool plain)
    {
        if (fast)
        {
            lua_rawset_presized(l, -3);
        }
        else
        {
            Store(key, plain);
        }
    }

    /// <summary>True when the globals have no metatable: setting a global then runs no script code.</summary>
    public readonly bool GlobalsPlain => globalsPlain;

    /// <summary>Makes a new table current; <see cref="EndTableAt(LuaKey)"/> or <see cref="EndTableAt(long)"/> stores it in the table it was begun in.</summary>
    public readonly void BeginTable(int arrayCapacity = 0, int hashCapacity = 0)
    {
        Ensure();
        arrayCapacity = Math.Max(0, arrayCapacity);
        hashCapacity = Math.Max(0, hashCapacity);
        lua_createtable(l, arrayCapacity, hashCapacity);
        int level = Level;
        if (level >= state.fillFree.Length)
        {
            Array.Resize(ref state.fillFree, state.fillFree.Length * 2);
        }
        state.fillFree[level] = (hashCapacity, arrayCapacity);
    }

    /// <summary>Stores the current table under <paramref name="key"/> of the one it was begun in, which becomes current again.</summary>
    public readonly void EndTableAt(LuaKey key)
    {
        CheckBegun();
        ref (int Hash, int Array) parent = ref state.fillFree[Level - 1];
        if (parent.Hash > 0)
        {
            parent.Hash--;
            state.PushKey(l, key);
            lua_rotate(l, -2, 1);
            lua_rawset_presized(l, -3);
            return;
        }
        byte* name = key.NativeName;
        if (name != null && (targetPlain || Level > 1))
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
        if (index >= 1 && index <= state.fillFree[Level - 1].Array)
        {
            lua_rawseti_presized(l, -2, index);
            return;
        }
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
        if (Level <= 0)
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

    /// <summary>Room for the next table and a set on it: checked with the library in steps of 16 slots, not for every table.</summary>
    readonly void Ensure()
    {
        if (lua_gettop(l) + 8 <= state.fillStackUntil)
        {
            return;
        }
        if (lua_checkstack(l, 24) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }
        state.fillStackUntil = lua_gettop(l) + 24;
    }

    public readonly void Dispose() => lua_settop(l, top);
}
