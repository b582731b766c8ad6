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
}

internal sealed class ValueShape
{
    public ValueKind Kind;

    /// <summary>Fully qualified type name, as written in generated code.</summary>
    public string TypeName = "";

    /// <summary>Target of the cast after reading a number (float, decimal, int, ...), or empty.</summary>
    public string Cast = "";

    public string Min = "";
    public string Max = "";

    /// <summary>Callback: the argument type of Action&lt;T&gt;, empty for Action.</summary>
    public string ElementType = "";

    /// <summary>Collection: a List&lt;string&gt; can be passed where this type is expected.</summary>
    public bool TakesStringList;

    /// <summary>Nil is accepted (reference types that are nullable or nullable-oblivious).</summary>
    public bool Nullable;
}

internal sealed class ParamModel
{
    public string Name = "";
    public ValueShape Type = new();
    public bool HasDefault;
    public string DefaultLiteral = "";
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
    public string TypeName = "";

    /// <summary>Short type name, shown in messages.</summary>
    public string TypeShortName = "";

    public string Name = "";
    public string LuaName = "";
    public MemberKind Kind;

    /// <summary>A static member: reached through the global table named after its type.</summary>
    public bool IsStatic;

    // Methods
    public List<ParamModel> Params = new();
    public bool ReturnsVoid;

    // Methods' return type, or the property's or field's type.
    public ValueShape Type = new();

    public bool CanRead;
    public bool CanWrite;

    public List<Diagnostic> Diagnostics = new();

    /// <summary>Where a diagnostic about this member (or its type's members together) is reported.</summary>
    public Location Where = Location.None;
}
