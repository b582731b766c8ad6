namespace QuillMoor.Lua.Binding;

/// <summary>
/// The exported members that one assembly declares for one type (its own members, or, through
/// <see cref="LuaExportMembersAttribute"/>, chosen members of a type it does not own). Made by the
/// source generator and registered from a module initializer.
/// </summary>
public sealed class LuaTypeBinding
{
    /// <param name="weakHandles">
    /// The type's objects end by being destroyed (it has a public <c>IsDestroyed</c>): the scripts' handles on
    /// them must not keep them alive, so the states hold them weakly.
    /// </param>
    public LuaTypeBinding(Type type, LuaMember[] members, bool weakHandles = false)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
        Members = members ?? throw new ArgumentNullException(nameof(members));
        WeakHandles = weakHandles;
    }

    public Type Type { get; }

    public IReadOnlyList<LuaMember> Members { get; }

    public bool WeakHandles { get; }
}

/// <summary>Everything a type shows to the scripts: its own and its base classes' exported members, derived first.</summary>
internal sealed class ResolvedBinding
{
    public ResolvedBinding(string luaName, LuaMember[] methods, LuaMember[] getters, LuaMember[] setters, bool weakHandles)
    {
        LuaName = luaName;
        WeakHandles = weakHandles;
        Methods = methods;
        Getters = getters;
        Setters = setters;
    }

    public string LuaName { get; }

    /// <summary>Handles on these objects are weak (see <see cref="LuaTypeBinding"/>).</summary>
    public bool WeakHandles { get; }

    public IReadOnlyList<LuaMember> Methods { get; }

    public IReadOnlyList<LuaMember> Getters { get; }

    public IReadOnlyList<LuaMember> Setters { get; }
}
