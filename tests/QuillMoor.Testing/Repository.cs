using System.Reflection;

namespace QuillMoor.Testing;

/// <summary>
/// Paths in this repository: its root, the demo's sources and the demo content that every build of the
/// content tool refreshes (this project's build builds the tool, so the content is there for any test
/// project that references it, even when that project is built alone).
/// </summary>
public static class Repository
{
    /// <summary>The repository's root folder, as it was when this project was built.</summary>
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "QuillMoorRoot").Value!;

    /// <summary>The demo game's sources (demo/).</summary>
    public static string DemoSources => Path.Combine(Root, "demo");

    /// <summary>The built demo content (out/content): StreamingAssets/ for the package, server/ for the update server.</summary>
    public static string BuiltContent
    {
        get
        {
            string content = Path.Combine(Root, "out", "content");
            Assert.True(Directory.Exists(Path.Combine(content, "StreamingAssets")), "the demo content is not built (" + content + "): build tests/QuillMoor.Testing or the solution");
            return content;
        }
    }

    /// <summary>The folder where `dotnet test` puts the results of the test project built as <paramref name="tests"/>.</summary>
    public static string TestResultsOf(Assembly tests) => tests.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "TestResults").Value!;

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
