namespace QuillMoor.Lua.Binding;

/// <summary>
/// The exported members that one assembly declares for one type (its own members, or, through
/// <see cref="LuaExportMembersAttribute"/>, chosen members of a type it does not own). Made by the
/// source generator and registered from a module initializer.
/// </summary>
public sealed class LuaTypeBinding
{
    public LuaTypeBinding(Type type, LuaMember[] members)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
        Members = members ?? throw new ArgumentNullException(nameof(members));
    }

    public Type Type { get; }

    public IReadOnlyList<LuaMember> Members { get; }
}

/// <summary>Everything a type shows to the scripts: its own and its base classes' exported members, derived first.</summary>
internal sealed class ResolvedBinding
{
    public ResolvedBinding(string luaName, LuaMember[] methods, LuaMember[] getters, LuaMember[] setters)
    {
        LuaName = luaName;
        Methods = methods;
        Getters = getters;
        Setters = setters;
    }

    public string LuaName { get; }

    public IReadOnlyList<LuaMember> Methods { get; }

    public IReadOnlyList<LuaMember> Getters { get; }

    public IReadOnlyList<LuaMember> Setters { get; }
}
