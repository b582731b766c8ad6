using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// Lua strings of the host's encoded keys, made once per state and kept in its registry, so that a key that
// is set often is pushed by one registry read instead of being hashed and looked up as a new string.
public sealed unsafe partial class LuaState
{
    int[] keyRefs = [];

    // The open LuaTableBuilder's count of the free hash slots and array length of each table it made, by
    // nesting level, and how far its stack room was checked.
    internal (int Hash, int Array)[] fillFree = new (int Hash, int Array)[8];
    internal int fillStackUntil;

    /// <summary>Pushes the string of <paramref name="key"/>, made and kept on first use.</summary>
    internal void PushKey(IntPtr l, LuaKey key)
    {
        int id = key.Id;
        if (id < keyRefs.Length && keyRefs[id] != 0)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, keyRefs[id]);
            return;
        }
        key.Push(l);
        lua_pushvalue(l, -1);
        int r = luaL_ref(l, LUA_REGISTRYINDEX);
        if (id >= keyRefs.Length)
        {
            Array.Resize(ref keyRefs, Math.Max(id + 1, keyRefs.Length * 2));
        }
        keyRefs[id] = r;
    }
}
