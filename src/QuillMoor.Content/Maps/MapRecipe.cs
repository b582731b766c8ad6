using System.Globalization;
using System.Text.Json;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Maps;

/// <summary>
/// A map drawn as text: one string per grid row (row 0 first), one character per cell (column 0 first),
/// and a legend that says what each character means. This is how maps live in a game's sources
/// ("maps/*.map.json"); the build turns each into "map_data_{id}.json" and, when asked, a picture.
/// </summary>
/// <remarks>
/// Recipe keys: "id", "res_id", "name", "tile_w", "tile_h" (half-tile sizes in pixels), optional
/// "width"/"height" (pixels; by default (columns + rows) × tile_w and × tile_h, which makes the diamond
/// just fit), "legend" { char: { "status", "ex", "ex2", "ex3", "region", "terrain" } }, "rows" [text, ...],
/// and optional "picture" { "path", "scale", "terrain" { name: colour } } (see <see cref="MapPicture"/>).
/// </remarks>
public sealed class MapRecipe
{
    public sealed class Cell
    {
        public byte status;
        public byte ex;
        public byte ex2;
        public byte ex3;
        public int? region;
        public string terrain = "";
    }

    public static KeyTable Keys { get; } = new("a map recipe",
        new("id", "integer", "The map's id: the build writes `map_data_{id}.json`, and scripts enter the map with `ctx.sceneManager:EnterScene(id)`.", Required: true),
        new("res_id", "integer", "The id of the map's resources. Default: `id`."),
        new("name", "text", "The map's name (`Map.Name` in the scripts). Default: \"\"."),
        new("tile_w", "integer from 1 to 255", "Half a cell's width in pixels (cells are diamonds).", Required: true),
        new("tile_h", "integer from 1 to 255", "Half a cell's height in pixels.", Required: true),
        new("width", "integer", "The map's width in pixels. Default: (columns + rows) × `tile_w`, which just fits the diamond."),
        new("height", "integer", "The map's height in pixels. Default: (columns + rows) × `tile_h`."),
        new("legend", "object of one-character keys", "What each character of `rows` means (below).", Required: true),
        new("rows", "array of texts", "One text per grid row, row 0 first; one character per cell, column 0 first; every row as long as the first.", Required: true),
        new("picture", "object", "A picture of the map to paint and ship beside it (below)."));

    public static KeyTable LegendKeys { get; } = new("a legend entry",
        new("status", "integer from 0 to 255", "The walk grid's value: 0 walkable, 1 blocked, 2 walkable and drawn see-through over. Default: 0."),
        new("ex", "integer from 0 to 255", "The first extra layer (`GetStatus` layer 2): 1 marks a cell that units may cross but not stop on. Default: 0."),
        new("ex2", "integer from 0 to 255", "The second extra layer (layer 3), the scripts' to use. Default: 0."),
        new("ex3", "integer from 0 to 255", "The third extra layer (layer 4), the scripts' to use. Default: 0."),
        new("region", "integer from -32768 to 32767", "Puts the cell into this region, a group of cells the scripts switch on and off (`ChangeActiveRegion`)."),
        new("terrain", "text", "The terrain name whose colour the picture paints the cell with. Default: \"\"."));

    public static KeyTable PictureKeys { get; } = new("a map picture",
        new("path", "logic path", "The picture's logic path (\"Textures/Map/1001.png\").", Required: true),
        new("scale", "number from 0.01 to 1", "Pixels of the picture per pixel of the map. Default: 1."),
        new("terrain", "object of terrain name → colour", "A colour for every terrain of the legend; \"outside\" paints what lies outside the grid (default: transparent).", Required: true));

    public MapLayers layers = new();

    /// <summary>Terrain name per cell, [row][column], for the picture.</summary>
    public string[][] terrain = [];

    /// <summary>Logic path of the picture to draw, or null for none.</summary>
    public string? picturePath;

    public double pictureScale = 1;

    public Dictionary<string, string> terrainColours = new(StringComparer.Ordinal);

    public static MapRecipe Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        using JsonDocument doc = SourceJson.Parse(file, bytes);
        JsonElement root = SourceJson.Object(file, doc.RootElement, "top level");
        Keys.Check(file, root, "");
        var recipe = new MapRecipe();
        MapLayers m = recipe.layers;
        m.id = (uint)SourceJson.Integer(file, SourceJson.Required(file, root, "id"), "id", 0, uint.MaxValue);
        m.resId = (uint)SourceJson.Integer(file, root, "res_id", "", 0, uint.MaxValue, m.id);
        m.name = SourceJson.Text(file, root, "name", "", "");
        m.tileW = (int)SourceJson.Integer(file, SourceJson.Required(file, root, "tile_w"), "tile_w", 1, 255);
        m.tileH = (int)SourceJson.Integer(file, SourceJson.Required(file, root, "tile_h"), "tile_h", 1, 255);

        var legend = new Dictionary<string, Cell>(StringComparer.Ordinal);
        JsonElement legendJson = SourceJson.Object(file, SourceJson.Required(file, root, "legend"), "legend");
        foreach (JsonProperty entry in legendJson.EnumerateObject())
        {
            string place = "legend." + entry.Name;
            if (new StringInfo(entry.Name).LengthInTextElements != 1)
            {
                throw new ContentError(file, place, "a legend key must be one character");
            }
            JsonElement e = SourceJson.Object(file, entry.Value, place);
            LegendKeys.Check(file, e, place);
            var cell = new Cell
            {
                status = (byte)SourceJson.Integer(file, e, "status", place, 0, 255, 0),
                ex = (byte)SourceJson.Integer(file, e, "ex", place, 0, 255, 0),
                ex2 = (byte)SourceJson.Integer(file, e, "ex2", place, 0, 255, 0),
                ex3 = (byte)SourceJson.Integer(file, e, "ex3", place, 0, 255, 0),
                terrain = SourceJson.Text(file, e, "terrain", place, ""),
            };
            if (SourceJson.TryGet(e, "region", out JsonElement region))
            {
                cell.region = (int)SourceJson.Integer(file, region, place + ".region", short.MinValue, short.MaxValue);
            }
            legend.Add(entry.Name, cell);
        }

        JsonElement rows = SourceJson.Array(file, SourceJson.Required(file, root, "rows"), "rows");
        var lines = new List<string[]>();
        foreach (JsonElement row in rows.EnumerateArray())
        {
            string place = SourceJson.Index("rows", lines.Count);
            lines.Add(TextElements(SourceJson.Text(file, row, place)));
        }
        if (lines.Count == 0 || lines[0].Length == 0)
        {
            throw new ContentError(file, "rows", "a map needs at least one row of at least one cell");
        }
        if (lines.Count > ushort.MaxValue || lines[0].Length > ushort.MaxValue)
        {
            throw new ContentError(file, "rows", $"at most {ushort.MaxValue} rows and columns");
        }
        m.rows = lines.Count;
        m.columns = lines[0].Length;
        m.walkable = MapLayers.NewLayer(m.rows, m.columns);
        m.walkableEx = MapLayers.NewLayer(m.rows, m.columns);
        m.walkableEx2 = MapLayers.NewLayer(m.rows, m.columns);
        m.walkableEx3 = MapLayers.NewLayer(m.rows, m.columns);
        recipe.terrain = new string[m.rows][];
        for (int r = 0; r < m.rows; r++)
        {
            string[] line = lines[r];
            string place = SourceJson.Index("rows", r);
            if (line.Length != m.columns)
            {
                throw new ContentError(file, place, $"{line.Length} cells, but rows[0] has {m.columns}; every row must be as long");
            }
            recipe.terrain[r] = new string[m.columns];
            for (int c = 0; c < m.columns; c++)
            {
                if (!legend.TryGetValue(line[c], out Cell? cell))
                {
                    throw new ContentError(file, place, $"column {c}: '{line[c]}' is not in the legend");
                }
                m.walkable[r][c] = cell.status;
                m.walkableEx[r][c] = cell.ex;
                m.walkableEx2[r][c] = cell.ex2;
                m.walkableEx3[r][c] = cell.ex3;
                recipe.terrain[r][c] = cell.terrain;
                if (cell.region is int id)
                {
                    if (c > short.MaxValue || r > short.MaxValue)
                    {
                        throw new ContentError(file, place, $"column {c}: a region cell must lie within columns and rows 0 to {short.MaxValue} (the map file holds region values as 16-bit signed numbers)");
                    }
                    if (!m.regions.TryGetValue(id, out List<(int X, int Y)>? cells))
                    {
                        m.regions[id] = cells = new List<(int X, int Y)>();
                    }
                    cells.Add((c, r));
                }
            }
        }

        m.width = (uint)SourceJson.Integer(file, root, "width", "", 1, uint.MaxValue, (long)(m.columns + m.rows) * m.tileW);
        m.height = (uint)SourceJson.Integer(file, root, "height", "", 1, uint.MaxValue, (long)(m.columns + m.rows) * m.tileH);

        if (SourceJson.TryGet(root, "picture", out JsonElement picture))
        {
            SourceJson.Object(file, picture, "picture");
            PictureKeys.Check(file, picture, "picture");
            recipe.picturePath = SourceJson.Text(file, picture, "path", "picture", null);
            recipe.pictureScale = SourceJson.TryGet(picture, "scale", out JsonElement scale)
                ? SourceJson.Number(file, scale, "picture.scale", 0.01, 1)
                : 1;
            JsonElement colours = SourceJson.Object(file, SourceJson.Required(file, picture, "terrain", "picture"), "picture.terrain");
            foreach (JsonProperty colour in colours.EnumerateObject())
            {
                recipe.terrainColours[colour.Name] = SourceJson.Text(file, colour.Value, "picture.terrain." + colour.Name);
            }
            foreach (Cell cell in legend.Values)
            {
                if (!recipe.terrainColours.ContainsKey(cell.terrain))
                {
                    throw new ContentError(file, "picture.terrain", $"no colour for terrain \"{cell.terrain}\" of the legend");
                }
            }
        }
        return recipe;
    }

    static string[] TextElements(string text)
    {
        var result = new List<string>(text.Length);
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            result.Add(e.GetTextElement());
        }
        return result.ToArray();
    }
}
