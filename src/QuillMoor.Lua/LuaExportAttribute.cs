namespace QuillMoor.Lua;

/// <summary>
/// Makes a public or internal method, property or field of a class callable from Lua. The source
/// generator writes a wrapper for each marked member; nothing unmarked is ever visible to a script.
/// Overloads are told apart by their number of arguments. Instance members are reached on the objects
/// that cross into Lua; static members on a global table named after the type (functions as fields,
/// static properties and fields read and written through it), which the host sets into a state by
/// calling the generated <c>QuillMoor.Lua.Generated.LuaStaticExports.Register(state)</c>.
/// </summary>
/// <remarks>
/// An extension method (a static method whose first parameter is <c>this T</c>) is exported as an instance
/// method of <c>T</c>: that is how a type the assembly does not own (an engine type) gets members shaped for
/// scripts. On a class, the attribute names the global table of the class's static members.
/// Structs of two to four public float fields (vectors, colours, rectangles) cross as that many numbers: a
/// parameter takes that many arguments and a result answers that many values.
/// </remarks>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Class, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute()
    {
    }

    /// <param name="name">The member's name in Lua, when it differs from the .NET name (on a class: its global table's name).</param>
    public LuaExportAttribute(string name) => Name = name;

    public string? Name { get; }

    /// <summary>A property or field that scripts may read but not set, whatever its .NET accessors.</summary>
    public bool ReadOnly { get; set; }
}

/// <summary>
/// Exports chosen public instance members of a class that the assembly does not own (an engine type,
/// for example): <c>[assembly: LuaExportMembers(typeof(SceneObject), "Name", "SetActive")]</c>. Each
/// name exports every overload of that name. Keep one such list per module, where it is easy to audit.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportMembersAttribute : Attribute
{
    public LuaExportMembersAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    public string[] Members { get; }
}

/// <summary>
/// Declares a global the host sets into every state before the scripts run (the game context as
/// <c>ctx</c>, the screen size, …), so that the script authors' reference and the editors' annotations
/// describe it: <c>[assembly: LuaGlobal("ctx", typeof(GameContext), "The game context.")]</c>. It only
/// describes; the host still sets the value.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaGlobalAttribute : Attribute
{
    public LuaGlobalAttribute(string name, Type type, string description)
    {
        Name = name;
        Type = type;
        Description = description;
    }

    public string Name { get; }

    /// <summary>The value's type: an exported class, or a number, integer, boolean or string type.</summary>
    public Type Type { get; }

    public string Description { get; }
}
