using QuillMoor.Engine.Assets;

namespace QuillMoor.Content.Reference;

/// <summary>
/// The authors' references of the source formats, in Markdown: written from the key tables the readers check
/// files against, the registered components and their members, and the members' own documentation comments.
/// The tests compare them with docs/formats and rewrite a stale one.
/// </summary>
public static class FormatReference
{
    public const string FOLDER = "docs/formats";

    /// <summary>Each page: its path in the repository and its text.</summary>
    public static IReadOnlyList<(string Path, string Text)> Pages(AssetTypeRegistry types)
    {
        var comments = new DocComments();
        return
        [
            (FOLDER + "/content-json.md", ContentJsonPage.Write()),
            (FOLDER + "/templates.md", TemplatesPage.Write(types, comments)),
            (FOLDER + "/art-recipes.md", ArtRecipesPage.Write()),
            (FOLDER + "/map-recipes.md", MapRecipesPage.Write()),
            (FOLDER + "/sound-recipes.md", SoundRecipesPage.Write()),
            (FOLDER + "/releases.md", ReleasesPage.Write()),
            (FOLDER + "/settings.md", SettingsPage.Write(comments)),
        ];
    }

    /// <summary>The examples the pages show, by page: the tests build each one, so none shows what the tool refuses.</summary>
    public static IReadOnlyList<(string Page, string File, string Text)> Examples =>
    [
        ("content-json.md", "content.json", ContentJsonPage.EXAMPLE),
        ("art-recipes.md", "art/example.art.json", ArtRecipesPage.EXAMPLE),
        ("map-recipes.md", "maps/example.map.json", MapRecipesPage.EXAMPLE),
        ("sound-recipes.md", "sounds/example.sound.json", SoundRecipesPage.EXAMPLE),
    ];

    /// <summary>The first lines of every page.</summary>
    internal static string Header(string title, string intro) => $"""
        # {title}

        Written from the tables the content tool (`quillmoor-content`) reads these files with: a key the tool
        does not know is refused with the list of the ones it does, and this page lists the same keys. The tests
        regenerate it and fail when it is stale; change the tables in the tool, not this page.

        {intro}

        The files are JSON as people write it: `//` and `/* */` comments and trailing commas are allowed, and an
        integer may also be written as a digit string. An error names the file and the place in it (`line 3`,
        `images[0].ops[2].radius`) and the build writes nothing.


        """;
}
