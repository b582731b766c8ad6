using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace QuillMoor.Lua.Generator;

/// <summary>How a value of one .NET type is read from and pushed onto the Lua stack.</summary>
internal enum ValueKind
{
    Unsupported,
    Number,
    Integer,
    Boolean,
    String,
    Bytes,
    Table,
    Function,
    Any,
    Object,
    Enum,

    /// <summary>System.Action or Action&lt;T&gt;, taken from a Lua function (parameters only).</summary>
    Callback,

    /// <summary>A generic collection or array, pushed as a new table; read only as a list of strings.</summary>
    Collection,

    /// <summary>
    /// A struct of two to four public float fields (vectors, colours, rectangles): crosses as that many numbers,
    /// in field order, so that passing one allocates nothing on either side.
    /// </summary>
    Numbers,
}

internal sealed class ValueShape
{
    public ValueKind Kind { get; set; }

    /// <summary>Fully qualified type name, as written in generated code.</summary>
    public string TypeName { get; set; } = "";

    /// <summary>Target of the cast after reading a number (float, decimal, int, ...), or empty.</summary>
    public string Cast { get; set; } = "";

    public string Min { get; set; } = "";
    public string Max { get; set; } = "";

    /// <summary>Callback: the argument type of Action&lt;T&gt;, empty for Action.</summary>
    public string ElementType { get; set; } = "";

    /// <summary>Collection: a List&lt;string&gt; can be passed where this type is expected.</summary>
    public bool TakesStringList { get; set; }

    /// <summary>Nil is accepted (reference types that are nullable or nullable-oblivious).</summary>
    public bool Nullable { get; set; }

    /// <summary>Object: the type has a public bool IsDestroyed, checked before every use of a handle on it.</summary>
    public bool Lifetime { get; set; }

    /// <summary>Numbers: the struct's float fields in order.</summary>
    public List<string> Fields { get; set; } = new();

    /// <summary>Lua values the type takes up as an argument or result.</summary>
    public int Slots => Kind == ValueKind.Numbers ? Fields.Count : 1;

    /// <summary>The type as script authors read it in the documentation and the editor annotations.</summary>
    public string LuaType { get; set; } = "any";
}

internal sealed class ParamModel
{
    public string Name { get; set; } = "";
    public ValueShape Type { get; set; } = new();
    public bool HasDefault { get; set; }
    public string DefaultLiteral { get; set; } = "";
    public string Doc { get; set; } = "";
}

internal enum MemberKind
{
    Method,
    Property,
    Field,
}

internal sealed class MemberModel
{
    /// <summary>Fully qualified name of the type the binding is for.</summary>
    public string TypeName { get; set; } = "";

    /// <summary>Short type name, shown in messages.</summary>
    public string TypeShortName { get; set; } = "";

    public string Name { get; set; } = "";
    public string LuaName { get; set; } = "";
    public MemberKind Kind { get; set; }

    /// <summary>A static member: reached through the global table named after its type.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Statics: the name of their global table (the type's own [LuaExport] name, else its short name).</summary>
    public string GlobalName { get; set; } = "";

    /// <summary>An extension method exported as an instance member of its first parameter's type: the class that declares it.</summary>
    public string ExtensionClass { get; set; } = "";

    /// <summary>The bound type has a public bool IsDestroyed: calls on a destroyed one fail.</summary>
    public bool SelfLifetime { get; set; }

    /// <summary>The summary of the member's documentation comment, as plain text.</summary>
    public string Doc { get; set; } = "";

    /// <summary>The returns text of the member's documentation comment.</summary>
    public string ReturnsDoc { get; set; } = "";

    /// <summary>What the declaring class says of itself (summary and example), for the documentation of its Lua type.</summary>
    public string TypeDoc { get; set; } = "";

    public string TypeExample { get; set; } = "";

    /// <summary>The bound type's base classes, nearest first, by short name.</summary>
    public List<string> TypeBases { get; set; } = new();

    // Methods
    public List<ParamModel> Params { get; set; } = new();
    public bool ReturnsVoid { get; set; }

    // Methods' return type, or the property's or field's type.
    public ValueShape Type { get; set; } = new();

    public bool CanRead { get; set; }
    public bool CanWrite { get; set; }

    public List<Diagnostic> Diagnostics { get; set; } = new();

    /// <summary>Where a diagnostic about this member (or its type's members together) is reported.</summary>
    public Location Where { get; set; } = Location.None;
}

/// <summary>A global the host sets, as a [assembly: LuaGlobal] declares it: its name, Lua type and description.</summary>
internal sealed class GlobalModel
{
    public string Name { get; set; } = "";
    public string LuaType { get; set; } = "";
    public string Doc { get; set; } = "";

    public static GlobalModel? From(AttributeData a)
    {
        if (a.ConstructorArguments.Length != 3 || a.ConstructorArguments[0].Value is not string name || a.ConstructorArguments[1].Value is not ITypeSymbol type)
        {
            return null;
        }
        string luaType = type.SpecialType switch
        {
            SpecialType.System_Int32 or SpecialType.System_Int64 => "integer",
            SpecialType.System_Double or SpecialType.System_Single => "number",
            SpecialType.System_Boolean => "boolean",
            SpecialType.System_String => "string",
            _ => type.Name,
        };
        return new GlobalModel { Name = name, LuaType = luaType, Doc = a.ConstructorArguments[2].Value as string ?? "" };
    }
}
