using QuillMoor.Lua.Binding;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// Global tables of exported static members. The generated registration of an assembly calls
// SetStaticTable once per type; the host runs that registration when it sets its other globals.
public sealed partial class LuaState
{
    /// <summary>
    /// Sets the global <paramref name="name"/> to a table of the given generated static members: methods
    /// as functions, getters and setters behind the table's index and new-index events. Setting it again
    /// replaces the table.
    /// </summary>
    public void SetStaticTable(string name, IReadOnlyList<LuaMember> members)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(members);
        Enter();
        IntPtr l = Handle;
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, setPathRef);
        PushString(l, name);
        lua_rawgeti(l, LUA_REGISTRYINDEX, staticsRef);
        PushString(l, name);
        PushFunctionTable(l, members.Where(m => m.Kind == LuaMemberKind.Method).ToArray());
        PushFunctionTable(l, members.Where(m => m.Kind == LuaMemberKind.Getter).ToArray());
        PushFunctionTable(l, members.Where(m => m.Kind == LuaMemberKind.Setter).ToArray());
        Invoke(l, msgh, 4, 1);
        Invoke(l, msgh, 2, 0);
        lua_settop(l, msgh - 1);
    }
}
