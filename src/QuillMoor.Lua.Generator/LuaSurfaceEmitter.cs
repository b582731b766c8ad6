using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace QuillMoor.Lua.Generator;

/// <summary>
/// Describes an assembly's exported surface three ways, from the same models the wrappers are written from:
/// a sorted manifest of every member (one line each, for review), the script authors' reference in Markdown,
/// and annotations for the Lua language server (---@class, ---@field, ---@param). The texts go into the
/// generated class <c>QuillMoor.Lua.Generated.LuaSurface_{assembly}</c>; tests compare them with the files checked in.
/// </summary>
internal static class LuaSurfaceEmitter
{
    /// <summary>One Lua name's members: a type's instance members and the global table of the same name.</summary>
    sealed class LuaType
    {
        public string Name { get; set; } = "";
        public string Doc { get; set; } = "";
        public string Example { get; set; } = "";
        public List<MemberModel> Instance { get; set; } = new();
        public List<MemberModel> Statics { get; set; } = new();

        /// <summary>The nearest base class that is itself in the surface, or empty.</summary>
        public string Base { get; set; } = "";
    }

    /// <summary>The generated class of an assembly: QuillMoor.Lua.Generated.LuaSurface_ + its name with "." as "_".</summary>
    public static string ClassName(string assemblyName) => "LuaSurface_" + assemblyName.Replace('.', '_');

    public static string EmitClass(string assemblyName, IReadOnlyList<MemberModel> members, IReadOnlyList<GlobalModel> globals)
    {
        List<LuaType> types = Group(members);
        var sb = new StringBuilder();
        sb.AppendLine("    [global::System.CodeDom.Compiler.GeneratedCode(\"QuillMoor.Lua.Generator\", \"1.0\")]");
        sb.AppendLine($"    internal static class {ClassName(assemblyName)}");
        sb.AppendLine("    {");
        sb.AppendLine("        /// <summary>Every exported member, one sorted line each.</summary>");
        sb.AppendLine($"        internal const string MANIFEST = {Literal(Manifest(types, globals))};");
        sb.AppendLine("        /// <summary>The script authors' reference (Markdown).</summary>");
        sb.AppendLine($"        internal const string MARKDOWN = {Literal(Markdown(types, globals))};");
        sb.AppendLine("        /// <summary>Annotations for the Lua language server.</summary>");
        sb.AppendLine($"        internal const string ANNOTATIONS = {Literal(Annotations(types, globals))};");
        sb.AppendLine("    }");
        return sb.ToString();
    }

    static List<LuaType> Group(IReadOnlyList<MemberModel> members)
    {
        var byName = new SortedDictionary<string, LuaType>(System.StringComparer.Ordinal);
        foreach (MemberModel m in members)
        {
            string name = m.IsStatic ? m.GlobalName : m.TypeShortName;
            if (!byName.TryGetValue(name, out LuaType? t))
            {
                byName[name] = t = new LuaType { Name = name };
            }
            (m.IsStatic ? t.Statics : t.Instance).Add(m);
            if (t.Doc.Length == 0 && m.TypeDoc.Length > 0)
            {
                t.Doc = m.TypeDoc;
            }
            if (t.Example.Length == 0 && m.TypeExample.Length > 0)
            {
                t.Example = m.TypeExample;
            }
        }
        foreach (LuaType t in byName.Values)
        {
            t.Base = t.Instance.SelectMany(m => m.TypeBases).FirstOrDefault(b => byName.TryGetValue(b, out LuaType? bt) && bt.Instance.Count > 0) ?? "";
            t.Instance.Sort(ByName);
            t.Statics.Sort(ByName);
        }
        return byName.Values.ToList();
    }

    static int ByName(MemberModel a, MemberModel b)
    {
        int c = System.StringComparer.Ordinal.Compare(a.LuaName, b.LuaName);
        return c != 0 ? c : a.Params.Count.CompareTo(b.Params.Count);
    }

    // ---- manifest

    static string Manifest(List<LuaType> types, IReadOnlyList<GlobalModel> globals)
    {
        var lines = globals.Select(g => "global " + g.Name + ": " + g.LuaType + " (set by the host)").ToList();
        foreach (LuaType t in types)
        {
            foreach (MemberModel m in t.Statics)
            {
                lines.Add("global " + t.Name + "." + Signature(m));
            }
            foreach (MemberModel m in t.Instance)
            {
                lines.Add(t.Name + (m.Kind == MemberKind.Method ? ":" : ".") + Signature(m));
            }
        }
        lines.Sort(System.StringComparer.Ordinal);
        return string.Join("\n", lines) + "\n";
    }

    static string Signature(MemberModel m)
    {
        if (m.Kind != MemberKind.Method)
        {
            return m.LuaName + ": " + TypeText(m.Type) + (m.CanWrite ? "" : " (read-only)");
        }
        string args = string.Join(", ", m.Params.Select(p => p.Name + ": " + TypeText(p.Type) + (p.HasDefault ? " = " + DefaultText(p) : "")));
        return m.LuaName + "(" + args + ")" + (m.ReturnsVoid ? "" : " -> " + TypeText(m.Type));
    }

    static string TypeText(ValueShape t) => t.Kind switch
    {
        ValueKind.Numbers => t.TypeName.Substring(t.TypeName.LastIndexOf('.') + 1) + "(" + string.Join(", ", t.Fields.Select(f => f.ToLowerInvariant())) + ")",
        ValueKind.Enum => "integer",
        _ => t.LuaType + (t.Nullable && t.Kind is ValueKind.Object or ValueKind.String or ValueKind.Table or ValueKind.Function or ValueKind.Callback or ValueKind.Bytes or ValueKind.Collection ? "?" : ""),
    };

    static string DefaultText(ParamModel p) => p.DefaultLiteral switch
    {
        "null" or "default" => p.Type.Kind == ValueKind.Boolean ? "false" : p.Type.Kind is ValueKind.Number or ValueKind.Integer or ValueKind.Enum ? "0" : "nil",
        _ => p.DefaultLiteral.TrimEnd('f', 'L', 'u', 'm').Replace("global::", ""),
    };

    // ---- Markdown

    static string Markdown(List<LuaType> types, IReadOnlyList<GlobalModel> globals)
    {
        var sb = new StringBuilder();
        sb.Append("# The Lua API\n\n");
        sb.Append("Generated from the members the client exports to its scripts; the tests regenerate it and fail when it is stale.\n");
        sb.Append("Do not edit it by hand: change the documentation comments of the exported members instead.\n\n");
        sb.Append("Conventions: `obj:Method(...)` calls a method of an object; `Name.Function(...)` a function of a global table; ");
        sb.Append("`obj.Field` reads or sets a field. Vectors, colours, rectangles and quaternions cross as plain numbers: ");
        sb.Append("a parameter `position: Vector3(x, y, z)` takes three numbers, a result of that type answers three values. ");
        sb.Append("Indices count from 1. A call on an object that was destroyed raises an error that says so.\n\n");
        if (globals.Count > 0)
        {
            sb.Append("## Globals\n\nSet by the client before any script runs.\n\n| Global | Type | What it is |\n|---|---|---|\n");
            foreach (GlobalModel g in globals)
            {
                string type = types.Any(t => t.Name == g.LuaType) ? "[" + g.LuaType + "](#" + g.LuaType.ToLowerInvariant() + ")" : "`" + g.LuaType + "`";
                sb.Append("| `").Append(g.Name).Append("` | ").Append(type).Append(" | ").Append(Cell(g.Doc)).Append(" |\n");
            }
            sb.Append('\n');
        }
        sb.Append("## Types\n\n");
        foreach (LuaType t in types)
        {
            sb.Append("- [").Append(t.Name).Append("](#").Append(t.Name.ToLowerInvariant()).Append(')').Append(t.Statics.Count > 0 ? " (global table)" : "").Append('\n');
        }
        foreach (LuaType t in types)
        {
            sb.Append("\n## ").Append(t.Name).Append("\n\n");
            if (t.Doc.Length > 0)
            {
                sb.Append(t.Doc).Append("\n\n");
            }
            if (t.Base.Length > 0)
            {
                sb.Append("Also has every member of [").Append(t.Base).Append("](#").Append(t.Base.ToLowerInvariant()).Append(").\n\n");
            }
            Table(sb, "Global table `" + t.Name + "`", t.Statics, t.Name + ".");
            Table(sb, "Fields", t.Instance.Where(m => m.Kind != MemberKind.Method).ToList(), "obj.");
            Table(sb, "Methods", t.Instance.Where(m => m.Kind == MemberKind.Method).ToList(), "obj:");
            if (t.Example.Length > 0)
            {
                sb.Append("Example:\n\n```lua\n").Append(t.Example).Append("\n```\n");
            }
        }
        return sb.ToString();
    }

    static void Table(StringBuilder sb, string title, List<MemberModel> members, string prefix)
    {
        if (members.Count == 0)
        {
            return;
        }
        sb.Append("### ").Append(title).Append("\n\n| Member | Arguments | Result | What it does |\n|---|---|---|---|\n");
        foreach (MemberModel m in members)
        {
            string args = m.Kind == MemberKind.Method
                ? string.Join(", ", m.Params.Select(p => "`" + p.Name + ": " + TypeText(p.Type) + (p.HasDefault ? " = " + DefaultText(p) : "") + "`" + (p.Doc.Length > 0 ? " " + p.Doc : "")))
                : (m.CanWrite ? "settable" : "read-only");
            string result = m.Kind == MemberKind.Method ? (m.ReturnsVoid ? "" : "`" + TypeText(m.Type) + "`" + (m.ReturnsDoc.Length > 0 ? " " + m.ReturnsDoc : "")) : "`" + TypeText(m.Type) + "`";
            string name = m.IsStatic && m.Kind != MemberKind.Method ? m.LuaName : prefix.Replace("obj", "") + m.LuaName;
            sb.Append("| `").Append(name).Append("` | ").Append(Cell(args)).Append(" | ").Append(Cell(result)).Append(" | ").Append(Cell(m.Doc)).Append(" |\n");
        }
        sb.Append('\n');
    }

    static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", " ");

    // ---- annotations

    static string Annotations(List<LuaType> types, IReadOnlyList<GlobalModel> globals)
    {
        var sb = new StringBuilder();
        sb.Append("---@meta\n");
        sb.Append("-- Annotations of the client's Lua API for the Lua language server: generated, do not edit.\n");
        foreach (GlobalModel g in globals)
        {
            sb.Append('\n');
            Comment(sb, g.Doc);
            sb.Append("---@type ").Append(g.LuaType).Append('\n').Append(g.Name).Append(" = nil\n");
        }
        foreach (LuaType t in types)
        {
            sb.Append('\n');
            Comment(sb, t.Doc);
            sb.Append("---@class ").Append(t.Name).Append(t.Base.Length > 0 ? " : " + t.Base : "").Append('\n');
            foreach (MemberModel m in t.Instance.Concat(t.Statics).Where(m => m.Kind != MemberKind.Method))
            {
                sb.Append("---@field ").Append(m.LuaName).Append(' ').Append(LuaTypeOf(m.Type));
                if (m.Doc.Length > 0)
                {
                    sb.Append(' ').Append(m.Doc);
                }
                sb.Append('\n');
            }
            sb.Append(t.Name).Append(" = {}\n");
            foreach (MemberModel m in t.Statics.Concat(t.Instance).Where(m => m.Kind == MemberKind.Method))
            {
                sb.Append('\n');
                Comment(sb, m.Doc);
                List<(string Name, string Type, string Doc)> args = LuaArguments(m);
                foreach ((string name, string type, string doc) in args)
                {
                    sb.Append("---@param ").Append(name).Append(' ').Append(type).Append(doc.Length > 0 ? " " + doc : "").Append('\n');
                }
                if (!m.ReturnsVoid)
                {
                    if (m.Type.Kind == ValueKind.Numbers)
                    {
                        foreach (string f in m.Type.Fields)
                        {
                            sb.Append("---@return number ").Append(f.ToLowerInvariant()).Append('\n');
                        }
                    }
                    else
                    {
                        sb.Append("---@return ").Append(LuaTypeOf(m.Type)).Append('\n');
                    }
                }
                sb.Append("function ").Append(t.Name).Append(m.IsStatic ? "." : ":").Append(m.LuaName)
                    .Append('(').Append(string.Join(", ", args.Select(a => a.Name.TrimEnd('?')))).Append(") end\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>The Lua arguments: a struct of numbers becomes one argument per number (x, y, z; or positionX, … when several).</summary>
    static List<(string Name, string Type, string Doc)> LuaArguments(MemberModel m)
    {
        bool several = m.Params.Count(p => p.Type.Kind == ValueKind.Numbers) > 1;
        var args = new List<(string, string, string)>();
        foreach (ParamModel p in m.Params)
        {
            if (p.Type.Kind == ValueKind.Numbers)
            {
                foreach (string f in p.Type.Fields)
                {
                    string lower = f.ToLowerInvariant();
                    args.Add((several ? p.Name + char.ToUpperInvariant(lower[0]) + lower.Substring(1) : lower, "number", ""));
                }
            }
            else
            {
                args.Add((LuaName(p.Name) + (p.HasDefault || p.Type.Nullable && p.Type.Kind != ValueKind.Any ? "?" : ""), LuaTypeOf(p.Type), p.Doc));
            }
        }
        return args;
    }

    static readonly HashSet<string> keywords = new(System.StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>A C# parameter name as a Lua name: one that is a Lua keyword ("function") gets a "_" after it.</summary>
    static string LuaName(string name) => keywords.Contains(name) ? name + "_" : name;

    static string LuaTypeOf(ValueShape t) => t.Kind == ValueKind.Numbers ? "number" : t.LuaType + (t.Nullable && t.Kind == ValueKind.Object ? "?" : "");

    static void Comment(StringBuilder sb, string text)
    {
        if (text.Length > 0)
        {
            sb.Append("---").Append(text).Append('\n');
        }
    }

    static string Literal(string text)
    {
        var sb = new StringBuilder("@\"");
        sb.Append(text.Replace("\"", "\"\""));
        return sb.Append('"').ToString();
    }
}
