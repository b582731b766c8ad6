/*
 * Holds the errors raised for exports that cannot work, as descriptors whose message placeholders
 * are filled by position when Diagnostic.Create is called. The arguments at a call site must
 * therefore follow the {0}, {1}, {2} order of the text here; the compiler does not check that.
 * Each one has error severity, so a bad export fails the build.
 */
using Microsoft.CodeAnalysis;

namespace QuillMoor.Lua.Generator;

internal static class Diagnostics
{
    const string CATEGORY = "QuillMoor.Lua";

    /// <summary>
    /// {0} is the part at fault, such as "parameter 'x'", {1} the member and {2} its C# type. The
    /// list in brackets restates what ShapeOf and Check accept, so it has to change with them.
    /// </summary>
    public static DiagnosticDescriptor UnsupportedType { get; } = new(
        "QML001", "Type cannot cross into Lua",
        "{0} of '{1}' has type '{2}', which cannot cross into Lua (numbers, bool, string, byte[], enums, LuaTable, LuaFunction, object and classes can; so can Action and Action<T> parameters, and generic collections and arrays going out, coming in only as lists of strings)",
        CATEGORY, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// {1} is a reason that continues the sentence after the colon, so callers pass a lower-case
    /// clause without a full stop.
    /// </summary>
    public static DiagnosticDescriptor UnsupportedMember { get; } = new(
        "QML002", "Member cannot be exported to Lua",
        "'{0}' cannot be exported to Lua: {1}",
        CATEGORY, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static DiagnosticDescriptor AmbiguousOverloads { get; } = new(
        "QML003", "Overloads cannot be told apart",
        "The exported overloads of '{0}.{1}' take overlapping numbers of arguments; Lua calls are told apart by argument count only",
        CATEGORY, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static DiagnosticDescriptor MissingMember { get; } = new(
        "QML004", "No such member to export",
        "'{0}' has no public instance method, property or field named '{1}'",
        CATEGORY, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static DiagnosticDescriptor NameClash { get; } = new(
        "QML005", "Two exported members share a Lua name",
        "'{0}.{1}' is exported both as a method and as a property or field",
        CATEGORY, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static DiagnosticDescriptor GlobalClash { get; } = new(
        "QML006", "Two types would share a global table",
        "'{0}' and '{1}' both export static members; their global tables would both be named '{2}'",
        CATEGORY, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
