/*
 * Runs LuaExportGenerator in memory over small C# sources and checks what it reports and what it
 * adds. A table row goes through Unmark, which turns the markers into expected spans, then through
 * Run, which compiles the clean text and runs the generator on it; the test then compares the
 * spans with the locations of the diagnostics. The last test skips the markers and looks at the
 * compilation after generation, to see whether a bindings file was added and compiles. Nothing is
 * shared between runs except the metadata references.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using QuillMoor.Lua.Generator;

namespace QuillMoor.Lua.Tests;

/// <summary>
/// The binding generator run over small sources. In a case, "[|" and "|]" mark where the diagnostic
/// must point (the member's name, or the assembly attribute); the markers are removed before compiling.
/// </summary>
public class GeneratorDiagnosticsTests
{
    /// <summary>
    /// System.Runtime and System.Collections are taken by name from the folder of the core library,
    /// because compiled assemblies refer to the basic types through such names and not through the
    /// library that defines object. A reference missing here shows up as a compile error in the
    /// probe and stops Run at its first assertion.
    /// </summary>
    static readonly MetadataReference[] references =
    {
        MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
        MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll")),
        MetadataReference.CreateFromFile(typeof(LuaExportAttribute).Assembly.Location),
        MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Collections.dll")),
    };

    /// <summary>
    /// Spans are measured in the text built so far, without markers, so they fit the source that
    /// gets compiled. For example, "void [|Wait|]()" gives "void Wait()" and the span 5 to 9.
    /// Markers may not nest, since only one start is remembered.
    /// </summary>
    static (string Source, List<TextSpan> Spans) Unmark(string marked)
    {
        var spans = new List<TextSpan>();
        var source = new System.Text.StringBuilder();
        int start = -1;
        for (int i = 0; i < marked.Length; i++)
        {
            if (marked.AsSpan(i).StartsWith("[|"))
            {
                start = source.Length;
                // Steps over the marker's second character; the loop's own increment steps over
                // the first.
                i++;
            }
            else if (marked.AsSpan(i).StartsWith("|]"))
            {
                // In "|]]" only the first two characters are the marker, so the bracket that
                // closes an assembly attribute stays in the source.
                spans.Add(TextSpan.FromBounds(start, source.Length));
                i++;
            }
            else
            {
                source.Append(marked[i]);
            }
        }
        return (source.ToString(), spans);
    }

    /// <summary>
    /// The returned diagnostics are those from the generator run alone. Compile errors in generated
    /// code are not among them and must be read from the output compilation.
    /// </summary>
    static (ImmutableArray<Diagnostic> Generator, Compilation Output) Run(string source)
    {
        var compilation = CSharpCompilation.Create(
            "Probe",
            new[] { CSharpSyntaxTree.ParseText(source, path: "Probe.cs") },
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // The probe itself must be valid C#; only the generator may complain.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // A new driver for each call, so no result is carried over from an earlier source.
        CSharpGeneratorDriver.Create(new LuaExportGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        return (diagnostics, output);
    }

    /// <summary>
    /// The wrapper is added before Unmark runs, so the lines it puts in front are already counted
    /// in the spans.
    /// </summary>
    static string InClass(string members) => "using QuillMoor.Lua;\npublic class Probe\n{\n" + members + "\n}\n";

    /// <summary>
    /// Each row is a diagnostic id and a marked source, and each has at least one mark. Two fields
    /// sharing the name "n" are both marked, but where a method and a property share one, only the
    /// property is. Argument counts explain the overload rows: Join(a) takes 1 and Join(a, b = "")
    /// takes 1 or 2, so they meet at 1; the last Move takes 2 to 4, which meets the one taking 3.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Types that cannot cross: a result, a parameter, a property.
        { "QML001", InClass("[LuaExport] public System.DateTime [|When|]() => default;") },
        { "QML001", InClass("[LuaExport] public void [|Wait|](System.TimeSpan span) { }") },
        { "QML001", InClass("[LuaExport] public int? [|Maybe|] { get; set; }") },
        { "QML001", InClass("[LuaExport] public void [|Later|](System.Func<int> f) { }") },
        { "QML001", InClass("[LuaExport] public System.Action [|Handler|]() => () => { };") },
        { "QML001", InClass("[LuaExport] public System.Action? [|OnDone|] { get; set; }") },
        { "QML001", InClass("[LuaExport] public void [|Take|](int[] values) { }") },
        { "QML001", InClass("[LuaExport] public static System.Collections.Generic.HashSet<string> [|Names|] { get; set; } = new();") },

        // Members that cannot be exported.
        { "QML002", InClass("[LuaExport] static int [|Count|]() => 0;") },
        { "QML002", InClass("[LuaExport] public void [|Swap|](ref int a) { }") },
        { "QML002", InClass("[LuaExport] private void [|Hidden|]() { }") },
        { "QML002", InClass("[LuaExport] public T [|Pick|]<T>(T a) => a;") },
        { "QML002", InClass("[LuaExport] public int [|this|][int i] => i;") },
        { "QML002", InClass("[LuaExport(\"two \\\"words\\\"\")] public void [|Spaced|]() { }") },
        { "QML002", "using QuillMoor.Lua;\npublic struct Point { [LuaExport] public int [|Sum|]() => 0; }" },
        { "QML002", "using QuillMoor.Lua;\npublic class Box<T> { [LuaExport] public int [|Size|]() => 0; }" },
        { "QML002", "using QuillMoor.Lua;\n[assembly: [|LuaExportMembers(typeof(System.DateTime), \"Ticks\")|]]" },

        // Overloads whose argument counts overlap: reported at the later one.
        { "QML003", InClass("[LuaExport] public string Join(string a) => a;\n[LuaExport] public string [|Join|](string a, string b = \"\") => a + b;") },
        { "QML003", InClass("[LuaExport] public int Move(int x) => x;\n[LuaExport] public int Move(int x, int y, int z) => x;\n[LuaExport] public int [|Move|](int x, int y, int z = 0, int w = 0) => x;") },

        // A named member of a type the assembly does not own that is not there.
        { "QML004", "using QuillMoor.Lua;\n[assembly: [|LuaExportMembers(typeof(System.Version), \"Major\", \"Nope\")|]]" },

        // One Lua name for a method and a property, or for two properties.
        { "QML005", InClass("[LuaExport] public int Size() => 0;\n[LuaExport(\"Size\")] public int [|Length|] { get; set; }") },
        { "QML005", InClass("[LuaExport(\"n\")] public int [|a|];\n[LuaExport(\"n\")] public int [|b|];") },
        { "QML005", InClass("[LuaExport] public static int Size() => 0;\n[LuaExport(\"Size\")] public static int [|Length|] { get; set; }") },

        // Two types whose static members would make the same global table.
        { "QML006", "using QuillMoor.Lua;\nnamespace A { public static class Tools { [LuaExport] public static int One() => 1; } }\nnamespace B { public static class Tools { [LuaExport] public static int [|Two|]() => 2; } }" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_diagnostic_is_reported_where_its_cause_is(string id, string marked)
    {
        (string source, List<TextSpan> spans) = Unmark(marked);
        (ImmutableArray<Diagnostic> diagnostics, _) = Run(source);
        // Keeps only the generator's own ids. If the generator crashed, the compiler's notice of
        // it would be dropped here, but the list would then be empty and the comparison with the
        // marks would fail.
        List<Diagnostic> ours = diagnostics.Where(d => d.Id.StartsWith("QML", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this proves nothing about the number of
        // diagnostics; the span comparisons below do.
        Assert.All(ours, d => Assert.Equal(id, d.Id));
        Assert.All(ours, d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
        // Compares the marked words first, so a failure shows names and not just offsets. Both
        // sides are sorted because the order of reports does not matter.
        Assert.Equal(
            spans.Select(s => source[s.Start..s.End]).Order(),
            ours.Select(d => source[d.Location.SourceSpan.Start..d.Location.SourceSpan.End]).Order());
        // The words alone are not enough: Join stands in both overloads, and only the position
        // tells whether the later one was reported.
        Assert.Equal(spans.Order(), ours.Select(d => d.Location.SourceSpan).Order());
    }

    /// <summary>
    /// The first source gathers combinations close to the refused ones: Join with 1 and 3 arguments
    /// does not overlap, and a static Size may share its Lua name with an instance method.
    /// </summary>
    [Fact]
    public void A_type_with_a_diagnostic_gets_no_bindings_and_a_clean_one_compiles()
    {
        (ImmutableArray<Diagnostic> diagnostics, Compilation output) = Run(InClass("""
            [LuaExport] public double Add(double a, double b = 1) => a + b;
            [LuaExport("label")] public string Label { get; set; } = "";
            [LuaExport] public int count;
            [LuaExport] public string Join(string a) => a;
            [LuaExport] public string Join(string a, string b, string c) => a + b + c;
            [LuaExport] public static int Size() => 0;
            [LuaExport("Size")] public int SizeOfThis() => 1;
            [LuaExport] public static string root = "";
            [LuaExport] public static void Later(System.Action done, System.Action<string?>? failed = null) { }
            [LuaExport] public static void Mark(System.Collections.Generic.IEnumerable<string> names) { }
            [LuaExport] public static System.Collections.Generic.Dictionary<string, int[]> Counts() => new();
            """));
        Assert.Empty(diagnostics);
        // Looks at warnings too, over the probe and the generated code together.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        Assert.Single(output.SyntaxTrees, t => t.FilePath.EndsWith("LuaBindings.g.cs", StringComparison.Ordinal));

        (diagnostics, output) = Run(InClass("[LuaExport] public System.DateTime When() => default;"));
        Assert.Single(diagnostics);
        // Only the probe's own tree is left, so the generator added no file at all.
        Assert.Single(output.SyntaxTrees);
    }
}
