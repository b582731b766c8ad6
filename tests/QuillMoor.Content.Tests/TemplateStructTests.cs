/*
 * Checks how a struct-valued component member, the Colors of a Button, is read from a prefab
 * template. Both tests write one template into FixtureSources and build it with the content tool.
 * The good case loads the built bundle and compares the resulting ColorBlock; the bad ones expect
 * the input error exit code and a message with the member's path in the template.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Content.Build;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.UI;

namespace QuillMoor.Content.Tests;

public class TemplateStructTests
{
    [Fact]
    public void A_buttons_colours_given_as_an_object_are_built_over_the_default_block()
    {
        using var src = new FixtureSources();
        src.Write("templates/Prefabs/UI/Ok.prefab.json", """
            { "root": { "name": "Ok", "components": [
                { "type": "Image" },
                { "type": "Button", "Colors": { "Normal": "#ff0000", "Pressed": [0, 0, 1, 0.5], "FadeDuration": 0.3 } } ] } }
            """);
        string output = src.Out("build");
        ToolRun run = src.Build(output);
        Assert.True(run.ExitCode == 0, run.Error);

        string package = Path.Combine(output, "StreamingAssets");
        string file = Path.Combine(package, AssetRecord.GetAssetRealPath("prefabs$ui$ok.prefab.single"));
        // The registry supplies the component types for loading. The prefab's root object is the
        // last asset in the bundle, hence the index from the end.
        var root = (SceneObject)AssetBundle.LoadFromFile(file, "prefabs$ui$ok.prefab.single", new AssetBundleLoadOptions { Types = ContentBuild.Registry() })
            .LoadAllAssets()[^1];
        // Members the template leaves out keep their default values. A colour may be a hex string
        // or an array of red, green, blue and alpha.
        ColorBlock expected = ColorBlock.Default with { Normal = Color.Red, Pressed = new Color(0, 0, 1, 0.5f), FadeDuration = 0.3f };
        Assert.Equal(expected, root.GetComponent<Button>()!.Colors);
    }

    public static TheoryData<string, string, string[]> BadColours => new()
    {
        // case, value of "Colors", texts the error must hold
        { "unknown member", """{ "Normal": "#ff0000", "Shadow": "#000000" }""",
          ["root.components[0].Colors.Shadow", "ColorBlock has no member \"Shadow\"", "FadeDuration"] },
        { "not an object", "[1, 1, 1, 1]", ["root.components[0].Colors", "must be an object of ColorBlock members"] },
        { "member of the wrong type", """{ "FadeDuration": "slow" }""", ["root.components[0].Colors.FadeDuration"] },
    };

    [Theory]
    [MemberData(nameof(BadColours))]
    public void Bad_colour_blocks_fail_with_the_place(string name, string colours, string[] expected)
    {
        using var src = new FixtureSources();
        // With two dollar signs, only double braces insert a value, so the single JSON braces stay
        // literal.
        src.Write("templates/Prefabs/UI/Ok.prefab.json", $$"""
            { "root": { "name": "Ok", "components": [ { "type": "Button", "Colors": {{colours}} } ] } }
            """);

        ToolRun run = src.Build(src.Out("build"));

        // The case name serves only to identify the row when the assert fails.
        Assert.True(run.ExitCode == ContentTool.EXIT_INPUT, $"{name}: exit {run.ExitCode}, {run.Error}");
        foreach (string text in expected)
        {
            Assert.Contains(text, run.Error);
        }
    }
}
