using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace QuillMoor.Lua.Generator;

/// <summary>Writes the wrappers of one type and the assembly's registration.</summary>
internal static class BindingEmitter
{
    const string R = "global::QuillMoor.Lua.Binding.LuaBindingRuntime";
    const string BODY = "[global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]";
    const string UCO = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    public static string ClassName(string typeName)
    {
        var sb = new StringBuilder();
        foreach (char c in typeName.Replace("global::", ""))
        {
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        }
        return sb.Append("_LuaBinding").ToString();
    }

    /// <summary>Name of the class that holds the wrappers of a type's static members.</summary>
    public static string StaticsClassName(string typeName) => ClassName(typeName).Replace("_LuaBinding", "_LuaStatics");

    /// <summary>
    /// Source of the binding class, or null when a diagnostic was reported instead. With <paramref name="statics"/>
    /// the members are static: wrappers call the type instead of a self, methods first shift their arguments up
    /// by one (see <c>ShiftArgs</c>), getters and setters get the global table as their ignored self, and
    /// Create() answers the members for <c>LuaState.SetStaticTable</c>.
    /// </summary>
    public static string? EmitType(string typeName, List<MemberModel> members, List<Diagnostic> diagnostics, Location location, bool statics = false)
    {
        string shortName = statics ? members[0].GlobalName : members[0].TypeShortName;
        var methods = members.Where(m => m.Kind == MemberKind.Method).GroupBy(m => m.LuaName).ToList();
        var values = members.Where(m => m.Kind != MemberKind.Method).ToList();
        bool ok = true;
        foreach (MemberModel v in values)
        {
            if (methods.Any(g => g.Key == v.LuaName) || values.Count(x => x.LuaName == v.LuaName) > 1)
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.NameClash, v.Where, shortName, v.LuaName));
                ok = false;
            }
        }
        foreach (var group in methods)
        {
            // Reported once at each overload that overlaps one declared before it.
            var overloads = group.ToList();
            for (int j = 1; j < overloads.Count; j++)
            {
                int minJ = MinArgs(overloads[j]), maxJ = MaxArgs(overloads[j]);
                for (int i = 0; i < j; i++)
                {
                    int minI = MinArgs(overloads[i]), maxI = MaxArgs(overloads[i]);
                    if (minI <= maxJ && minJ <= maxI)
                    {
                        diagnostics.Add(Diagnostic.Create(Diagnostics.AmbiguousOverloads, overloads[j].Where, shortName, group.Key));
                        ok = false;
                        break;
                    }
                }
            }
        }
        if (!ok)
        {
            return null;
        }

        string cls = statics ? StaticsClassName(typeName) : ClassName(typeName);
        string receiver = statics ? typeName : "self";
        var sb = new StringBuilder();
        var entries = new List<string>();
        sb.AppendLine($"    [global::System.CodeDom.Compiler.GeneratedCode(\"QuillMoor.Lua.Generator\", \"1.0\")]");
        sb.AppendLine($"    internal static unsafe class {cls}");
        sb.AppendLine("    {");
        int n = 0;
        foreach (var group in methods)
        {
            string fn = $"M{n++}_{Identifier(group.Key)}";
            string member = shortName + "." + group.Key;
            EmitEntry(sb, fn, member);
            sb.AppendLine($"        {BODY}");
            sb.AppendLine($"        static int {fn}_Body(global::System.IntPtr l)");
            sb.AppendLine("        {");
            sb.AppendLine("            {");
            sb.AppendLine(statics ? $"                {R}.ShiftArgs(l);" : $"                {SelfCheck(typeName, member, group.First())}");
            var overloads = group.ToList();
            if (overloads.Count == 1)
            {
                EmitCall(sb, overloads[0], member, "                ", receiver);
            }
            else
            {
                sb.AppendLine($"                int argc = {R}.ArgCount(l) - 1;");
                var expected = new List<string>();
                foreach (MemberModel m in overloads.OrderBy(MaxArgs))
                {
                    int min = MinArgs(m);
                    int max = MaxArgs(m);
                    expected.Add(min == max ? min.ToString() : $"{min} to {max}");
                    sb.AppendLine($"                if (argc >= {min} && argc <= {max})");
                    sb.AppendLine("                {");
                    EmitCall(sb, m, member, "                    ", receiver);
                    sb.AppendLine("                }");
                }
                sb.AppendLine($"                throw {R}.BadArgumentCount(l, \"{member}\", \"{string.Join(" or ", expected)}\");");
            }
            sb.AppendLine("            }");
            sb.AppendLine("        }");
            entries.Add($"new global::QuillMoor.Lua.Binding.LuaMember(\"{group.Key}\", global::QuillMoor.Lua.Binding.LuaMemberKind.Method, &{fn})");
        }
        foreach (MemberModel v in values)
        {
            string member = shortName + "." + v.LuaName;
            if (v.CanRead)
            {
                string fn = $"G{n++}_{Identifier(v.LuaName)}";
                EmitEntry(sb, fn, member);
                sb.AppendLine($"        {BODY}");
                sb.AppendLine($"        static int {fn}_Body(global::System.IntPtr l)");
                sb.AppendLine("        {");
                string self = statics ? "" : SelfCheck(typeName, member, v) + " ";
                sb.AppendLine($"            {self}{Push(v.Type, receiver + "." + Escape(v.Name))}; return 1;");
                sb.AppendLine("        }");
                entries.Add($"new global::QuillMoor.Lua.Binding.LuaMember(\"{v.LuaName}\", global::QuillMoor.Lua.Binding.LuaMemberKind.Getter, &{fn})");
            }
            if (v.CanWrite)
            {
                string fn = $"S{n++}_{Identifier(v.LuaName)}";
                EmitEntry(sb, fn, member);
                sb.AppendLine($"        {BODY}");
                sb.AppendLine($"        static int {fn}_Body(global::System.IntPtr l)");
                sb.AppendLine("        {");
                string self = statics ? "" : SelfCheck(typeName, member, v) + " ";
                string value = $"var value = {Read(v.Type, 2, member, "")}; " + LiveCheck("value", v.Type, 2, member, "");
                sb.AppendLine($"            {self}{value}{receiver}.{Escape(v.Name)} = value; return 0;");
                sb.AppendLine("        }");
                entries.Add($"new global::QuillMoor.Lua.Binding.LuaMember(\"{v.LuaName}\", global::QuillMoor.Lua.Binding.LuaMemberKind.Setter, &{fn})");
            }
        }
        if (statics)
        {
            sb.AppendLine("        internal static global::QuillMoor.Lua.Binding.LuaMember[] Create() => new global::QuillMoor.Lua.Binding.LuaMember[]");
        }
        else
        {
            sb.AppendLine($"        internal static global::QuillMoor.Lua.Binding.LuaTypeBinding Create() => new global::QuillMoor.Lua.Binding.LuaTypeBinding(typeof({typeName}), {(members[0].SelfLifetime ? "weakHandles: true, members: " : "")}new global::QuillMoor.Lua.Binding.LuaMember[]");
        }
        sb.AppendLine("        {");
        foreach (string e in entries)
        {
            sb.AppendLine($"            {e},");
        }
        sb.AppendLine(statics ? "        };" : "        });");
        sb.AppendLine("    }");
        return sb.ToString();
    }

    /// <summary>
    /// The function Lua calls: only the catch that turns any exception into a raised error around the body. The
    /// body is a separate method kept out of line: inside a protected region the JIT keeps the body's locals in
    /// memory, which cost a call through a wrapper more than the extra call does.
    /// </summary>
    static void EmitEntry(StringBuilder sb, string fn, string member)
    {
        sb.AppendLine($"        {UCO}");
        sb.AppendLine($"        static int {fn}(global::System.IntPtr l)");
        sb.AppendLine("        {");
        sb.AppendLine($"            try {{ return {fn}_Body(l); }}");
        sb.AppendLine($"            catch (global::System.Exception e) {{ return {R}.Fail(l, e, \"{member}\"); }}");
        sb.AppendLine("        }");
    }

    static void EmitCall(StringBuilder sb, MemberModel m, string member, string indent, string receiver)
    {
        var args = new List<string>();
        if (m.ExtensionClass.Length > 0)
        {
            args.Add("self");
        }
        int idx = 2;
        for (int i = 0; i < m.Params.Count; i++)
        {
            ParamModel p = m.Params[i];
            string read = Read(p.Type, idx, member, p.Name);
            if (p.HasDefault)
            {
                read = $"{R}.IsNoneOrNil(l, {idx}) ? {p.DefaultLiteral} : {read}";
            }
            string local = "a" + i;
            sb.AppendLine($"{indent}var {local} = {read}; {LiveCheck(local, p.Type, idx, member, p.Name)}");
            args.Add(local);
            idx += p.Type.Slots;
        }
        string target = m.ExtensionClass.Length > 0 ? m.ExtensionClass : receiver;
        string call = $"{target}.{Escape(m.Name)}({string.Join(", ", args)})";
        if (m.ReturnsVoid)
        {
            sb.AppendLine($"{indent}{call};");
            sb.AppendLine($"{indent}return 0;");
        }
        else
        {
            sb.AppendLine($"{indent}{Push(m.Type, call)};");
            sb.AppendLine($"{indent}return {m.Type.Slots};");
        }
    }

    static int MinArgs(MemberModel m) => m.Params.Where(p => !p.HasDefault).Sum(p => p.Type.Slots);

    static int MaxArgs(MemberModel m) => m.Params.Sum(p => p.Type.Slots);

    /// <summary>Declares the self of an instance wrapper; for a type whose objects are destroyed, a destroyed one is refused.</summary>
    static string SelfCheck(string typeName, string member, MemberModel m)
    {
        string self = $"if ({R}.SelfOf(l) is not {typeName} self) throw {R}.BadSelf(l, \"{member}\", typeof({typeName}));";
        return m.SelfLifetime ? self + $" if (self.IsDestroyed) throw {R}.Destroyed(\"{member}\", \"{m.TypeShortName}\");" : self;
    }

    /// <summary>Refuses a destroyed object read into <paramref name="local"/> (nothing for values without a lifetime).</summary>
    static string LiveCheck(string local, ValueShape t, int idx, string member, string param) =>
        t.Kind == ValueKind.Object && t.Lifetime
            ? $"if ({local} is {{ IsDestroyed: true }}) throw {R}.DestroyedArgument({idx}, \"{member}\", \"{param}\", \"{t.LuaType}\"); "
            : "";

    static string Read(ValueShape t, int idx, string member, string param)
    {
        string where = $"l, {idx}";
        string names = $"\"{member}\", \"{param}\"";
        string nullable = t.Nullable ? "true" : "false";
        string bang = t.Nullable ? "" : "!";
        return t.Kind switch
        {
            ValueKind.Number => t.Cast.Length == 0 ? $"{R}.CheckNumber({where}, {names})" : $"({t.Cast}){R}.CheckNumber({where}, {names})",
            ValueKind.Integer => $"({t.Cast}){R}.CheckInteger({where}, {t.Min}, {t.Max}, {names})",
            ValueKind.Enum => $"({t.TypeName}){R}.CheckInteger({where}, long.MinValue, long.MaxValue, {names})",
            ValueKind.Boolean => $"{R}.CheckBoolean({where}, {names})",
            ValueKind.String => $"{R}.CheckString({where}, {nullable}, {names}){bang}",
            ValueKind.Bytes => $"{R}.CheckBytes({where}, {nullable}, {names}){bang}",
            ValueKind.Table => $"{R}.CheckTable({where}, {nullable}, {names}){bang}",
            ValueKind.Function => $"{R}.CheckFunction({where}, {nullable}, {names}){bang}",
            ValueKind.Any => $"{R}.ToAny({where})",
            ValueKind.Object => $"{R}.CheckObject<{t.TypeName}>({where}, {nullable}, {names}){bang}",
            ValueKind.Callback => t.ElementType.Length == 0
                ? $"{R}.CheckCallback({where}, {nullable}, {names}){bang}"
                : $"{R}.CheckCallback<{t.ElementType}>({where}, {nullable}, {names}){bang}",
            ValueKind.Collection => $"{R}.CheckStringList({where}, {nullable}, {names}){bang}",
            ValueKind.Numbers => $"new {t.TypeName} {{ " + string.Join(", ", t.Fields.Select((f, i) =>
                $"{f} = (float){R}.CheckNumber(l, {idx + i}, \"{member}\", \"{(param.Length == 0 ? f : param + "." + f)}\")")) + " }",
            _ => "default!",
        };
    }

    static string Push(ValueShape t, string expr) => t.Kind switch
    {
        ValueKind.Numbers => $"{{ var v = {expr}; " + string.Join(" ", t.Fields.Select(f => $"{R}.PushNumber(l, v.{f});")) + " }",
        ValueKind.Number => $"{R}.PushNumber(l, (double){expr})",
        ValueKind.Integer => $"{R}.PushInteger(l, (long){expr})",
        ValueKind.Enum => $"{R}.PushInteger(l, (long){expr})",
        ValueKind.Boolean => $"{R}.PushBoolean(l, {expr})",
        ValueKind.String => $"{R}.PushString(l, {expr})",
        ValueKind.Bytes => $"{R}.PushBytes(l, {expr})",
        ValueKind.Collection => $"{R}.PushCollection(l, {expr})",
        _ => $"{R}.PushAny(l, {expr})",
    };

    static string Identifier(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return sb.ToString();
    }

    static string Escape(string name) => SyntaxFacts.IsKeyword(name) ? "@" + name : name;

    /// <summary>
    /// The one call a host makes to set the global tables of the assembly's static exports into a state
    /// (types by short name; the generator refuses two exported types with the same short name).
    /// </summary>
    public static string EmitStaticRegistration(IEnumerable<(string GlobalName, string ClassName)> tables)
    {
        var sb = new StringBuilder();
        sb.AppendLine("    [global::System.CodeDom.Compiler.GeneratedCode(\"QuillMoor.Lua.Generator\", \"1.0\")]");
        sb.AppendLine("    internal static class LuaStaticExports");
        sb.AppendLine("    {");
        sb.AppendLine("        /// <summary>Sets one global table per type with exported static members.</summary>");
        sb.AppendLine("        internal static void Register(global::QuillMoor.Lua.LuaState state)");
        sb.AppendLine("        {");
        sb.AppendLine("            global::System.ArgumentNullException.ThrowIfNull(state);");
        foreach ((string name, string cls) in tables)
        {
            sb.AppendLine($"            state.SetStaticTable(\"{name}\", {cls}.Create());");
        }
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        return sb.ToString();
    }

    public static string EmitRegistration(IEnumerable<string> classNames)
    {
        var sb = new StringBuilder();
        sb.AppendLine("    [global::System.CodeDom.Compiler.GeneratedCode(\"QuillMoor.Lua.Generator\", \"1.0\")]");
        sb.AppendLine("    internal static class LuaBindingRegistration");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register()");
        sb.AppendLine("        {");
        foreach (string c in classNames)
        {
            sb.AppendLine($"            global::QuillMoor.Lua.Binding.LuaBindings.Register({c}.Create());");
        }
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        return sb.ToString();
    }
}

internal static class SyntaxFacts
{
    static readonly HashSet<string> keywords = new()
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally",
        "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface", "internal", "is", "lock",
        "long", "namespace", "new", "null", "object", "operator", "out", "override", "params", "private", "protected",
        "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string",
        "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort",
        "using", "virtual", "void", "volatile", "while",
    };

    public static bool IsKeyword(string name) => keywords.Contains(name);
}
