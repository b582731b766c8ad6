using QuillMoor.Desktop;

namespace QuillMoor.Desktop.Tests;

/// <summary>The repository these tests run in, and the demo's built content in it.</summary>
static class Repository
{
    public static string Root { get; } = ContentLocation.FindRepository(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run outside the repository");

    /// <summary>out/content, which building this project builds from demo/.</summary>
    public static string Content => Path.Combine(Root, "out", "content");
}
