using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace QuillMoor.Lua.Generator;

/// <summary>
/// Writes the Lua bindings of an assembly: for every class with members marked [LuaExport] (and every
/// type named by [assembly: LuaExportMembers]), one static class of native wrappers, one per member,
/// and a module initializer that registers them. Static members of a type are wrapped apart and set as a
/// global table named after the type, by the generated <c>LuaStaticExports.Register(state)</c> that the
/// host calls. Members that cannot cross into Lua are compile errors
/// (QML001..QML005), not run-time surprises.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    const string EXPORT = "QuillMoor.Lua.LuaExportAttribute";
    const string EXPORT_MEMBERS = "QuillMoor.Lua.LuaExportMembersAttribute";
    const string GLOBAL = "QuillMoor.Lua.LuaGlobalAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<MemberModel> own = context.SyntaxProvider.ForAttributeWithMetadataName(
            EXPORT,
            // Indexers are taken too, so that a marked one is reported instead of silently left out.
            static (node, _) => node is MethodDeclarationSyntax or PropertyDeclarationSyntax or IndexerDeclarationSyntax or VariableDeclaratorSyntax,
            static (ctx, _) => ExportAnalysis.FromOwnMember(ctx.TargetSymbol, ctx.Attributes[0]))
            .Where(static m => m != null)!;

        IncrementalValuesProvider<MemberModel> external = context.SyntaxProvider.ForAttributeWithMetadataName(
            EXPORT_MEMBERS,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, _) =>
            {
                var models = new List<MemberModel>();
                foreach (AttributeData a in ctx.Attributes)
                {
                    Location location = a.ApplicationSyntaxReference?.GetSyntax().GetLocation() ?? Location.None;
                    models.AddRange(ExportAnalysis.FromExternal(a, location));
                }
                return models.ToImmutableArray();
            })
            .SelectMany(static (models, _) => models);

        IncrementalValuesProvider<GlobalModel> globals = context.SyntaxProvider.ForAttributeWithMetadataName(
            GLOBAL,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, _) => ctx.Attributes.Select(GlobalModel.From).Where(g => g != null).Select(g => g!).ToImmutableArray())
            .SelectMany(static (models, _) => models);

        IncrementalValueProvider<(ImmutableArray<MemberModel> Own, ImmutableArray<MemberModel> External)> all =
            own.Collect().Combine(external.Collect());

        IncrementalValueProvider<string?> assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName);
        context.RegisterSourceOutput(all.Combine(globals.Collect()).Combine(assembly),
            static (spc, input) => Emit(spc, input.Left.Left.Own.AddRange(input.Left.Left.External), input.Left.Right, input.Right));
    }

    static void Emit(SourceProductionContext spc, ImmutableArray<MemberModel> members, ImmutableArray<GlobalModel> globals, string? assemblyName)
    {
        if (members.IsDefaultOrEmpty)
        {
            return;
        }
        var classes = new List<string>();
        var tables = new List<(string GlobalName, string ClassName)>();
        var globalOwners = new Dictionary<string, string>(System.StringComparer.Ordinal);
        var body = new StringBuilder();
        var exported = new List<MemberModel>();
        foreach (IGrouping<string, MemberModel> type in members.GroupBy(m => m.TypeName).OrderBy(g => g.Key, System.StringComparer.Ordinal))
        {
            var diagnostics = new List<Diagnostic>();
            foreach (MemberModel m in type)
            {
                diagnostics.AddRange(m.Diagnostics);
            }
            List<MemberModel> usable = type.Where(m => m.Diagnostics.Count == 0).ToList();
            List<MemberModel> instance = usable.Where(m => !m.IsStatic).ToList();
            List<MemberModel> statics = usable.Where(m => m.IsStatic).ToList();
            string? code = null, staticCode = null;
            if (diagnostics.Count == 0 && instance.Count > 0)
            {
                code = BindingEmitter.EmitType(type.Key, instance, diagnostics, instance[0].Where);
            }
            if (diagnostics.Count == 0 && statics.Count > 0)
            {
                string global = statics[0].GlobalName;
                if (globalOwners.TryGetValue(global, out string? owner))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.GlobalClash, statics[0].Where, owner.Replace("global::", ""), type.Key.Replace("global::", ""), global));
                }
                else
                {
                    globalOwners[global] = type.Key;
                    staticCode = BindingEmitter.EmitType(type.Key, statics, diagnostics, statics[0].Where, statics: true);
                }
            }
            foreach (Diagnostic d in diagnostics)
            {
                spc.ReportDiagnostic(d);
            }
            if (diagnostics.Count > 0)
            {
                continue;
            }
            exported.AddRange(usable);
            if (code != null)
            {
                body.Append(code);
                classes.Add(BindingEmitter.ClassName(type.Key));
            }
            if (staticCode != null)
            {
                body.Append(staticCode);
                tables.Add((statics[0].GlobalName, BindingEmitter.StaticsClassName(type.Key)));
            }
        }
        if (classes.Count == 0 && tables.Count == 0)
        {
            return;
        }
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("// Lua bindings written by QuillMoor.Lua.Generator from the [LuaExport] members of this assembly.");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CS1591, CA2255");
        sb.AppendLine("namespace QuillMoor.Lua.Generated");
        sb.AppendLine("{");
        sb.Append(body);
        if (classes.Count > 0)
        {
            sb.Append(BindingEmitter.EmitRegistration(classes));
        }
        if (tables.Count > 0)
        {
            sb.Append(BindingEmitter.EmitStaticRegistration(tables));
        }
        if (!string.IsNullOrEmpty(assemblyName) && assemblyName!.All(c => char.IsLetterOrDigit(c) || c == '.' || c == '_'))
        {
            sb.Append(LuaSurfaceEmitter.EmitClass(assemblyName!, exported, globals.OrderBy(g => g.Name, System.StringComparer.Ordinal).ToList()));
        }
        sb.AppendLine("}");
        spc.AddSource("LuaBindings.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
    }
}
