/*
 * Follows a hand-written map recipe through the whole chain: MapRecipe.Parse builds layers,
 * MapDataWriter writes them as a map file, MapData.Decode reads that file, and MapPicture paints
 * from the recipe and the decoded map. One recipe text, RECIPE, serves nearly all the tests, and
 * bad cases are made by replacing a piece of it. The last test runs the "map check" command on
 * written files, both good and damaged.
 */
using QuillMoor.Client.GameWorld;
using QuillMoor.Content.Maps;

namespace QuillMoor.Content.Tests;

public class MapRecipeTests
{
    const string RECIPE = """
        // a small town
        {
          "id": 42, "name": "小镇", "tile_w": 32, "tile_h": 16,
          "legend": {
            ".": { "terrain": "grass" },
            "#": { "terrain": "wall", "status": 1 },
            "t": { "terrain": "tree", "status": 2 },
            "=": { "terrain": "bridge", "ex": 1 },
            "G": { "terrain": "gate", "region": 7 },
          },
          "picture": { "path": "Textures/Map/42.png", "scale": 0.25,
                       "terrain": { "grass": "#00ff00", "wall": "#808080", "tree": "#006000", "bridge": "#a08040", "gate": "#ffd000" } },
          "rows": [
            "######",
            "#..t.#",
            "#=G..#",
            "#..G.#",
            "######",
          ]
        }
        """;

    [Fact]
    public void Recipe_written_as_a_map_file_decodes_back_cell_for_cell()
    {
        MapRecipe recipe = MapRecipe.Parse("town.map.json", System.Text.Encoding.UTF8.GetBytes(RECIPE));
        byte[] file = MapDataWriter.Write(recipe.layers);
        Map map = MapData.Decode(file);

        // The recipe gives no texture id, so the map's own id, 42, is used for it as well.
        Assert.Equal((42u, 42u, "小镇"), (map.MapId, map.TextureId, map.Name));
        Assert.Equal((5, 6), ((int)map.Row, (int)map.Collumn));
        // Default size: (columns + rows) tiles of half sizes, so the diamond just fits.
        Assert.Equal((11u * 32, 11u * 16), (map.Width, map.Height));
        string[] rows = ["######", "#..t.#", "#=G..#", "#..G.#", "######"];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++)
            {
                int expected = rows[r][c] switch { '#' => 1, 't' => 2, _ => 0 };
                Assert.Equal(expected, map.Grid[c][r].Status);
                // The bridge marks the extra layer only; its ordinary status stays 0.
                Assert.Equal(rows[r][c] == '=' ? 1 : 0, map.Grid_ex[c][r]);
            }
        }
        // The cells of a region are listed from the top row down, as (column, row).
        Assert.Equal([new IntVector2(2, 2), new IntVector2(3, 3)], map.activeRegion[7]);

        // Same recipe, same bytes; and the picture is painted from the decoded map.
        Assert.Equal(file, MapDataWriter.Write(MapRecipe.Parse("town.map.json", System.Text.Encoding.UTF8.GetBytes(RECIPE)).layers));
        byte[] png = MapPicture.Paint(recipe, map);
        Assert.Equal(png, MapPicture.Paint(recipe, map));
        // Bytes 1 to 3 of a PNG file are the letters PNG; byte 0 is not a letter and is passed
        // over.
        Assert.True(png.AsSpan(1, 3).SequenceEqual("PNG"u8));
    }

    [Fact]
    public void Long_runs_are_split_at_the_format_limit()
    {
        var layers = new MapLayers { id = 1, resId = 1, width = 100, height = 100, rows = 1, columns = 70000, tileW = 1, tileH = 1 };
        // Layers are indexed [row][column], the other way round from the grids of a decoded Map.
        layers.walkable = MapLayers.NewLayer(1, 70000);
        layers.walkableEx = MapLayers.NewLayer(1, 70000);
        layers.walkableEx2 = MapLayers.NewLayer(1, 70000);
        layers.walkableEx3 = MapLayers.NewLayer(1, 70000);
        Array.Fill(layers.walkable[0], (byte)1);
        // 70000 columns do not fit the 16-bit "cols"; the decoder says so rather than misreading.
        var e = Assert.Throws<MapDataException>(() => MapData.Decode(MapDataWriter.Write(layers)));
        Assert.Equal("cols", e.Place);

        // 65535 is the most columns the format takes, and a whole row of equal cells must then
        // come out as one run, not two.
        layers.columns = 65535;
        layers.walkable[0] = Enumerable.Repeat((byte)1, 65535).ToArray();
        string text = System.Text.Encoding.UTF8.GetString(MapDataWriter.Write(layers));
        Assert.Contains("[[1,65535]]", text);
    }

    /// <summary>
    /// Each row holds the recipe, the exact place and a part of the message. Rows and columns count
    /// from 0, and a legend fault is placed under its symbol, as in legend.t.status, where 300 is
    /// too large. In the long case 32768 dots come before the G, which puts it in column 32768, one
    /// past the last column allowed for a region cell.
    /// </summary>
    public static TheoryData<string, string, string> BadRecipes => new()
    {
        { RECIPE.Replace("\"#..G.#\"", "\"#..G.\""), "rows[3]", "5 cells, but rows[0] has 6" },
        { RECIPE.Replace("\"#..G.#\"", "\"#..X.#\""), "rows[3]", "column 3: 'X' is not in the legend" },
        { RECIPE.Replace("\"status\": 2", "\"status\": 300"), "legend.t.status", "out of range" },
        { RECIPE.Replace("\"tree\": \"#006000\", ", ""), "picture.terrain", "no colour for terrain \"tree\"" },
        { RECIPE.Replace("\"tile_w\": 32,", ""), "tile_w", "missing" },
        { RECIPE.Replace("\"id\": 42,", "\"id\": 42,,"), "line 3", "not valid JSON" },
        // Region cells are 16-bit signed values in the map file; the decoder would refuse this one.
        { "{ \"id\": 1, \"tile_w\": 1, \"tile_h\": 1, \"legend\": { \".\": {}, \"G\": { \"region\": 1 } }, \"rows\": [ \"" + new string('.', 32768) + "G\" ] }",
          "rows[0]", "column 32768: a region cell must lie within columns and rows 0 to 32767" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void Bad_recipes_name_their_place(string recipe, string place, string message)
    {
        var e = Assert.Throws<ContentError>(() => MapRecipe.Parse("town.map.json", System.Text.Encoding.UTF8.GetBytes(recipe)));
        // The file is the name handed to Parse; nothing is read from disk here.
        Assert.Equal(("town.map.json", place), (e.File, e.Place));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Map_check_prints_the_summary_or_the_first_error_with_a_failing_exit()
    {
        using var temp = new TempFolder();
        MapRecipe recipe = MapRecipe.Parse("town.map.json", System.Text.Encoding.UTF8.GetBytes(RECIPE));
        string good = temp.Combine("map_data_42.json");
        File.WriteAllBytes(good, MapDataWriter.Write(recipe.layers));

        ToolRun ok = ToolRun.Of("map", "check", good);
        Assert.Equal(0, ok.ExitCode);
        Assert.Contains("map 42 \"小镇\"", ok.Output);
        // The grid has 30 cells. The top and bottom rows hold 12 walls and the three rows between
        // them 2 each, which makes 18 blocked and leaves 12. The tree and the bridge are among
        // those 12 and are counted once more as see-through and cross-only.
        Assert.Contains("grid 6 columns x 5 rows: 12 walkable (1 see-through), 18 blocked, 1 cross-only", ok.Output);
        Assert.Contains("regions: 7 (2 cells)", ok.Output);

        // The run [[1,6]] is a solid wall row, so the first and the last row both become 7 cells
        // long; the error names the first.
        string bad = temp.Write("map_data_43.json", File.ReadAllText(good).Replace("[[1,6]]", "[[1,7]]"));
        ToolRun failed = ToolRun.Of("map", "check", bad);
        Assert.Equal(ContentTool.EXIT_INPUT, failed.ExitCode);
        Assert.Contains(bad + ": walkable[0][0]: runs overflow the row", failed.Error);
        // The summary must not appear at all for a bad file, not even in part.
        Assert.Empty(failed.Output);

        // A recipe, by its name or (renamed) by its keys, gets told what map check reads and where recipes go.
        foreach (string name in new[] { "town.map.json", "map_data_44.json" })
        {
            ToolRun recipeRun = ToolRun.Of("map", "check", temp.Write(name, RECIPE));
            Assert.Equal(ContentTool.EXIT_INPUT, recipeRun.ExitCode);
            Assert.Contains(name + ": is a map recipe, not a map description", recipeRun.Error);
            Assert.Contains("recipes go in the game's maps/ folder", recipeRun.Error);
        }
    }
}
