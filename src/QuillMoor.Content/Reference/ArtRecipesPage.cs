/*
 * Builds the Markdown page on picture recipes in a single pass. Write starts from
 * FormatReference.Header, appends the key tables held by ArtRecipe from the outermost object
 * inwards, and closes with EXAMPLE in a JSON block. The tables follow ArtRecipe when its keys
 * change, while the headings and sentences around them are fixed text to be kept in step by hand.
 * Nothing is kept between calls.
 */
using System.Text;
using QuillMoor.Content.Art;

namespace QuillMoor.Content.Reference;

/// <summary>The reference page of picture recipes ("art/*.art.json").</summary>
public static class ArtRecipesPage
{
    /// <summary>
    /// Also handed out by FormatReference.Examples as "art/example.art.json", so it has to stay a
    /// complete recipe that builds, not a fragment. The indentation of the closing quotes is cut
    /// from each line, and no line break follows the last brace.
    /// </summary>
    public const string EXAMPLE = """
        {
          "images": [
            { "path": "Textures/UI/button.png", "size": [160, 56], "ops": [
              { "rect": [2, 2, 156, 52], "radius": 12, "gradient": { "from": [0, 0], "to": [0, 56], "stops": ["#e8b850", "#b07820"] },
                "outline": "#5a3a10", "outline_width": 2 },
              { "rect": [10, 6, 140, 16], "radius": 8, "color": "#ffffff30" }
            ] },
            { "path": "Icon/coin.png", "size": [64, 64], "ops": [
              { "circle": [32, 32, 26], "gradient": { "center": [24, 24], "radius": 36, "stops": ["#fff0a0", "#c08020"] }, "outline": "#603000", "outline_width": 2 },
              { "ring": [32, 32, 18, 3], "color": "#a06010", "alpha": 0.6 },
              { "line": [22, 32, 42, 32], "width": 4, "color": "#804000" },
              { "noise": 0.05, "seed": 7 }
            ] },
            { "path": "Textures/Background/meadow.png", "size": [256, 128], "ops": [
              { "fill": true, "color": "#5f8f3e" },
              { "scatter": 120, "seed": 3, "radius": [1, 2.5], "area": [0, 64, 256, 64], "color": "#8fc060" },
              { "ellipse": [200, 30, 30, 14], "color": "#ffffffc0" },
              { "polygon": [[0, 70], [60, 20], [120, 70]], "color": "#6e6a60" },
              { "diamond": [180, 100, 40, 20], "color": "#2f6fa8" }
            ] }
          ]
        }
        """;

    public static string Write()
    {
        var page = new StringBuilder(FormatReference.Header("Picture recipes", """
            Pictures painted by code: every `art/*.art.json` file of the sources lists images, each with its logic
            path, its size and painting steps in order. The build paints them and ships them as PNG pictures, so
            the sources hold recipes, not binaries; a picture can also be a PNG file at `assets/{logic path}`, shipped as it is.
            `quillmoor-content art render RECIPE --out DIR` paints a recipe to PNG files to look at. Coordinates are
            pixels from the top left; edges are smoothed.
            """));
        // Header ends with a blank line, so this heading needs no line break before it; the later
        // ones bring their own.
        page.Append("## Keys\n\n").Append(ArtRecipe.Keys.Markdown());
        page.Append("\n## images: each entry\n\n").Append(ArtRecipe.ImageKeys.Markdown());
        page.Append("\n## Steps\n\nEvery entry of `ops` is an object that names exactly one of these steps:\n\n").Append(ArtRecipe.StepKeys.Markdown());
        // Steps and options are separate tables because an entry takes one step name plus options:
        // in EXAMPLE "ring" is the step, "color" and "alpha" are its options.
        page.Append("\n## What a step may hold besides its name\n\n").Append(ArtRecipe.StepOptionKeys.Markdown());
        // EXAMPLE shows both forms: the button's gradient runs from/to, the coin's has center and
        // radius.
        page.Append("\n## gradient\n\nWith `from` and `to` the colours change along that line; with `center` and `radius` they change outwards.\n\n").Append(ArtRecipe.GradientKeys.Markdown());
        // The line break before the closing fence is needed because EXAMPLE ends without one.
        page.Append("\n## Example\n\n```json\n").Append(EXAMPLE).Append("\n```\n");
        return page.ToString();
    }
}
