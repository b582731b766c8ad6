/*
 * Holds the documentation pages, their examples and the error messages to the same key tables that
 * the source readers use. The page test compares generated text with the file in the repository
 * and repairs that file on a mismatch, so a run can change the working tree. The example test
 * feeds the printed samples to the real parsers, and the remaining tests build a FixtureSources
 * tree with one faulty file and look at the exit code and error text.
 */
using System.Runtime.CompilerServices;
using System.Text;
using QuillMoor.Content.Art;
using QuillMoor.Content.Build;
using QuillMoor.Content.Maps;
using QuillMoor.Content.Reference;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Tests;

/// <summary>
/// The authors' format references in docs/formats are written from the tables the readers check files against.
/// A stale page is rewritten and the test fails: build and test, then commit the pages. The examples they show
/// are read by the tool's own readers, and a key outside a table is refused with the table's names.
/// </summary>
public sealed class FormatReferenceTests
{
    /// <summary>
    /// Only the paths go into the theory data, so a test case is named by its page; the test
    /// generates the pages again and finds its text by that path, which must therefore be unique.
    /// </summary>
    public static TheoryData<string> Pages => new(FormatReference.Pages(ContentBuild.Registry()).Select(p => p.Path));

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_checked_in_page_is_what_the_tool_writes(string page)
    {
        string generated = FormatReference.Pages(ContentBuild.Registry()).Single(p => p.Path == page).Text;
        string path = Path.Combine(Repository(), page);
        // Line endings are evened out because a checkout may hold CRLF. A missing page gives null,
        // which differs from the generated text and so takes the same route as a stale one.
        string? current = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : null;
        if (current != generated)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, generated);
        }
        // The comparison uses the text read before the rewrite, so the run that regenerates a page
        // still fails and the next one passes.
        Assert.True(current == generated, $"{page} did not match the tool's tables; it has been regenerated: review and commit it");
    }

    [Fact]
    public void Every_example_reads_and_every_component_is_described()
    {
        foreach ((string page, string file, string text) in FormatReference.Examples)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            // Each example needs the parser of its page. A page without a case of its own lands in
            // the default branch and is read as a map recipe, so an example for a new kind of page
            // needs a new case here.
            switch (page)
            {
                case "content-json.md":
                    Assert.Equal(["2"], ContentConfig.Parse(file, bytes).releases.Select(r => r.resVersion));
                    break;
                case "art-recipes.md":
                    Assert.All(ArtRecipe.Parse(file, bytes).images, image => Assert.NotEmpty(image.Paint()));
                    break;
                case "sound-recipes.md":
                    Assert.Equal(2, Sounds.SoundRecipe.Parse(file, bytes).sounds.Count);
                    break;
                default:
                    Assert.Equal(2001u, MapRecipe.Parse(file, bytes).layers.id);
                    break;
            }
        }
        string templates = FormatReference.Pages(ContentBuild.Registry()).Single(p => p.Path.EndsWith("templates.md", StringComparison.Ordinal)).Text;
        foreach (string component in ContentBuild.Registry().ComponentNames)
        {
            // The line breaks on both sides demand the whole heading; without the last one, a
            // longer name that starts with this one would do.
            Assert.Contains("\n### " + component + "\n", templates);
        }
        Assert.Contains("| `Sprite` | logic path of a Sprite |", templates);
        Assert.Contains("{ \"type\": \"Text\", ", templates);
    }

    /// <summary>
    /// The expected names come from the readers' own tables, so adding a key there needs no change
    /// here. Places are dotted paths with indexes in brackets. In the last row the legend symbol is
    /// itself a dot, so "legend", "." and "walkable" joined by dots give "legend...walkable".
    /// </summary>
    public static TheoryData<string, string, string, string> UnknownKeys => new()
    {
        // file, its content, the place, the names the message must list
        { "content.json", """{ "res_version": "1", "apk_version": "1", "platforms": ["pc"], "base_setting": { "cdn_path": "a", "zenith_cdn_path": "b" }, "release": [] }""",
          "release", ContentConfig.Keys.Names },
        { "art/a.art.json", """{ "images": [ { "path": "A/a.png", "size": [4, 4], "ops": [ { "rect": [0, 0, 4, 4], "colour": "#ff0000" } ] } ] }""",
          "images[0].ops[0].colour", ArtRecipe.StepOptionKeys.Names },
        { "templates/Prefabs/A.prefab.json", """{ "root": { "name": "A", "component": [] } }""", "root.component", TemplateSource.ObjectKeys.Names },
        { "sounds/a.sound.json", """{ "sounds": [ { "path": "Audio/a.wav", "tracks": [ [ { "note": "C4", "beat": 1 } ] ] } ] }""",
          "sounds[0].tracks[0][0].beat", Sounds.SoundRecipe.NoteKeys.Names },
        { "maps/a.map.json", """{ "id": 1, "tile_w": 8, "tile_h": 4, "legend": { ".": { "walkable": 1 } }, "rows": [ "." ] }""", "legend...walkable", MapRecipe.LegendKeys.Names },
    };

    [Theory]
    [MemberData(nameof(UnknownKeys))]
    public void A_key_the_tables_do_not_name_is_refused_with_the_keys_they_do(string file, string content, string place, string names)
    {
        using var src = new FixtureSources();
        // For content.json this replaces the fixture's file; the other cases add a file beside
        // valid ones, so the error has to pick out the right file.
        src.Write(file, content);
        ToolRun run = src.Build(src.Out("build"));
        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains($"{file}: {place}: is not a key of", run.Error);
        Assert.Contains(names, run.Error);
    }

    /// <summary>
    /// Both rect and circle are known keys, so the unknown-key check cannot be what refuses this
    /// object; the count of steps is.
    /// </summary>
    [Fact]
    public void A_step_names_exactly_one_step()
    {
        using var src = new FixtureSources();
        src.Write("art/a.art.json", """{ "images": [ { "path": "A/a.png", "size": [4, 4], "ops": [ { "rect": [0, 0, 4, 4], "circle": [2, 2, 1] } ] } ] }""");
        ToolRun run = src.Build(src.Out("build"));
        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains("art/a.art.json: images[0].ops[0]: names 2 steps (rect, circle): one step per object", run.Error);
    }

    /// <summary>
    /// The compiler fills in source with the path of this file, so callers must leave the argument
    /// out. Two levels up from tests/QuillMoor.Content.Tests is the repository root. The path is
    /// fixed at compile time, so the tests have to run where that source tree still exists.
    /// </summary>
    static string Repository([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", ".."));
}
