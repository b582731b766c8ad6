/*
 * Builds the Markdown page on maps drawn as text. Write puts an introduction under
 * FormatReference.Header, appends the three key tables of MapRecipe (whole file, legend entry,
 * picture) and finishes with EXAMPLE. The tables come from MapRecipe itself, while the
 * introduction names commands and file names as fixed text, to be edited when those change.
 */
using System.Text;
using QuillMoor.Content.Maps;

namespace QuillMoor.Content.Reference;

/// <summary>The reference page of map recipes ("maps/*.map.json").</summary>
public static class MapRecipesPage
{
    /// <summary>
    /// A grid of four rows with six characters each; each character used in the rows has a legend
    /// entry. In the third row, "#....G", the last cell is the gate with region 1. The picture
    /// gives a colour to the legend's four terrain names and to "outside", which no legend entry
    /// uses. FormatReference.Examples passes the text on as "maps/example.map.json", so edits must
    /// keep it a whole recipe.
    /// </summary>
    public const string EXAMPLE = """
        // A small yard: walls around, a tree, a gate (region 1) the scripts can close.
        {
          "id": 2001,
          "name": "Yard",
          "tile_w": 32,
          "tile_h": 16,
          "legend": {
            ".": { "terrain": "grass" },
            "#": { "status": 1, "terrain": "wall" },
            "T": { "status": 2, "terrain": "tree" },
            "G": { "region": 1, "terrain": "gate" }
          },
          "rows": [
            "######",
            "#..T.#",
            "#....G",
            "######"
          ],
          "picture": {
            "path": "Textures/Map/2001.png",
            "scale": 0.25,
            "terrain": { "outside": "#1b2430", "grass": "#5f8f3e", "wall": "#5c5c66", "tree": "#2f5f2a", "gate": "#c9a24a" }
          }
        }
        """;

    public static string Write()
    {
        var page = new StringBuilder(FormatReference.Header("Map recipes", """
            A map drawn as text: `maps/*.map.json` of the sources gives one text per grid row and a legend that says
            what each character means. The build turns each recipe into the map description `map_data_{id}.json`
            that the client's scene manager loads, and paints its picture when the recipe asks for one. A map
            description written by another tool can be shipped as it is as `maps/map_data_{id}.json`; the build
            checks it with the client's own reader. `quillmoor-content map check FILE` reads a description as the
            client does, `map path MAPFILE --queries FILE` runs path queries on it and `art render RECIPE --out DIR`
            paints the picture.
            """));
        page.Append("## Keys\n\n").Append(MapRecipe.Keys.Markdown());
        // The legend's keys are chosen by the author, so the table can list only what the value of
        // an entry may hold.
        page.Append("\n## legend: each entry\n\nThe key is one character (one letter as the eye sees it); the value says what a cell of it is.\n\n").Append(MapRecipe.LegendKeys.Markdown());
        page.Append("\n## picture\n\n").Append(MapRecipe.PictureKeys.Markdown());
        page.Append("\n## Example\n\n```json\n").Append(EXAMPLE).Append("\n```\n");
        return page.ToString();
    }
}
