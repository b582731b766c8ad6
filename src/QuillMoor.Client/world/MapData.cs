using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Decodes a map description file ("map_data_{id}.json") into a <see cref="Map"/>.
/// Every number may be written as a JSON number or as a string; both are read through their text.
/// Grids are one entry per row from row 0, each a list of [value, count] runs filling the row from
/// column 0; cells no run reaches are 0. Decoding is all or nothing: any fault throws a
/// <see cref="MapDataException"/> naming its place, and no partly filled map escapes.
/// </summary>
public static class MapData
{
    public const string KEY_ID = "id";
    public const string KEY_RES_ID = "res_id";
    /// <summary>
    /// Cells (rows × columns) a map may have. Runs describe many cells in a few bytes (a row no run reaches
    /// is all 0), so the file's length does not bound the grid: this does.
    /// </summary>
    public const int MAX_CELLS = 1 << 20;

    public const string KEY_WIDTH = "width";
    public const string KEY_HEIGHT = "height";
    public const string KEY_ROWS = "rows";
    public const string KEY_COLS = "cols";
    public const string KEY_TILE_W = "tile_w";
    public const string KEY_TILE_H = "tile_h";
    public const string KEY_NAME = "name";
    public const string KEY_WALKABLE = "walkable";
    public const string KEY_WALKABLE_EX = "walkable_ex";
    public const string KEY_WALKABLE_EX2 = "walkable_ex2";
    public const string KEY_WALKABLE_EX3 = "walkable_ex3";
    public const string KEY_ACTIVE_REGION = "active_region";

    /// <summary>The file name of a map's description.</summary>
    public static string FileName(uint mapId) => string.Format(CultureInfo.InvariantCulture, "map_data_{0}.json", mapId);

    public static Map Decode(string json) => Decode(Encoding.UTF8.GetBytes(json));

    public static Map Decode(ReadOnlySpan<byte> utf8Json)
    {
        // The file is read as UTF-8 text, so a byte-order mark in front is no part of it; the JSON reader
        // itself would refuse it. Comments and trailing commas are not JSON.
        if (utf8Json.StartsWith("\uFEFF"u8))
        {
            utf8Json = utf8Json[3..];
        }
        // The JSON reader takes a broken UTF-8 sequence inside a text and only fails when the text is read,
        // with an error of its own; refuse such a file here, as the malformed description it is.
        if (!System.Text.Unicode.Utf8.IsValid(utf8Json))
        {
            throw new MapDataException("text", "not valid UTF-8");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json.ToArray());
        }
        catch (JsonException e)
        {
            string place = e.LineNumber is long line
                ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}"
                : "text";
            throw new MapDataException(place, "not valid JSON (" + FirstSentence(e.Message) + ")", e);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new MapDataException("top level", "must be a JSON object, found " + Describe(root));
            }

            var map = new Map
            {
                MapId = ReadUInt32(root, KEY_ID),
                TextureId = ReadUInt32(root, KEY_RES_ID),
                Width = ReadUInt32(root, KEY_WIDTH),
                Height = ReadUInt32(root, KEY_HEIGHT),
                Row = (ushort)ReadInteger(Required(root, KEY_ROWS), KEY_ROWS, 0, ushort.MaxValue),
                Collumn = (ushort)ReadInteger(Required(root, KEY_COLS), KEY_COLS, 0, ushort.MaxValue),
                // A zero tile size would divide by zero in every conversion.
                GridWidth = (byte)ReadInteger(Required(root, KEY_TILE_W), KEY_TILE_W, 1, byte.MaxValue),
                GridHeight = (byte)ReadInteger(Required(root, KEY_TILE_H), KEY_TILE_H, 1, byte.MaxValue),
                Name = ReadText(Required(root, KEY_NAME), KEY_NAME),
            };
            // Every cell becomes a path node and three layer values: the grid's size is checked before any of it is made.
            if ((long)map.Row * map.Collumn > MAX_CELLS)
            {
                throw new MapDataException(KEY_ROWS, $"{map.Row} rows of {map.Collumn} columns are {(long)map.Row * map.Collumn} cells, more than the {MAX_CELLS} a map may have");
            }
            map.ComputeDerived();

            byte[][] walk = DecodeRuns(Required(root, KEY_WALKABLE), KEY_WALKABLE, map.Row, map.Collumn);
            byte[][] ex = DecodeRuns(Required(root, KEY_WALKABLE_EX), KEY_WALKABLE_EX, map.Row, map.Collumn);
            byte[][] ex2 = DecodeRuns(Required(root, KEY_WALKABLE_EX2), KEY_WALKABLE_EX2, map.Row, map.Collumn);
            byte[][] ex3 = DecodeRuns(Required(root, KEY_WALKABLE_EX3), KEY_WALKABLE_EX3, map.Row, map.Collumn);
            map.activeRegion = DecodeRegions(Required(root, KEY_ACTIVE_REGION));

            map.Grid = new PathNode[map.Collumn][];
            map.Grid_ex = new int[map.Collumn][];
            map.Grid_ex2 = new int[map.Collumn][];
            map.Grid_ex3 = new int[map.Collumn][];
            for (int c = 0; c < map.Collumn; c++)
            {
                var nodes = new PathNode[map.Row];
                var layer = new int[map.Row];
                var layer2 = new int[map.Row];
                var layer3 = new int[map.Row];
                for (int r = 0; r < map.Row; r++)
                {
                    Vector2 centre = map.ToPixCenter(c, r);
                    nodes[r] = new PathNode(c, r, walk[r][c], new Vector3(centre, 0f));
                    layer[r] = ex[r][c];
                    layer2[r] = ex2[r][c];
                    layer3[r] = ex3[r][c];
                }
                map.Grid[c] = nodes;
                map.Grid_ex[c] = layer;
                map.Grid_ex2[c] = layer2;
                map.Grid_ex3[c] = layer3;
            }
            return map;
        }
    }

    /// <summary>Decodes one run-length grid into [row][column] bytes.</summary>
    static byte[][] DecodeRuns(JsonElement grid, string key, int rows, int columns)
    {
        if (grid.ValueKind != JsonValueKind.Array)
        {
            throw new MapDataException(key, "must be an array of rows, found " + Describe(grid));
        }
        int rowCount = grid.GetArrayLength();
        if (rowCount > rows)
        {
            throw new MapDataException($"{key}[{rows}]", $"{rowCount} rows given, the map has {rows} (\"{KEY_ROWS}\")");
        }

        var cells = new byte[rows][];
        for (int r = 0; r < rows; r++)
        {
            cells[r] = new byte[columns];
        }

        int row = 0;
        foreach (JsonElement runs in grid.EnumerateArray())
        {
            string rowPlace = $"{key}[{row}]";
            if (runs.ValueKind != JsonValueKind.Array)
            {
                throw new MapDataException(rowPlace, "a row must be an array of [value, count] runs, found " + Describe(runs));
            }
            int column = 0;
            int index = 0;
            foreach (JsonElement run in runs.EnumerateArray())
            {
                string runPlace = $"{rowPlace}[{index}]";
                if (run.ValueKind != JsonValueKind.Array || run.GetArrayLength() != 2)
                {
                    throw new MapDataException(runPlace, "a run must be a two-element array [value, count], found " + Describe(run));
                }
                byte value = (byte)ReadInteger(run[0], runPlace + "[0]", 0, byte.MaxValue);
                int count = (int)ReadInteger(run[1], runPlace + "[1]", 0, ushort.MaxValue);
                if (column + count > columns)
                {
                    throw new MapDataException(runPlace,
                        $"runs overflow the row: they fill {column + count} cells, the map has {columns} columns (\"{KEY_COLS}\")");
                }
                cells[row].AsSpan(column, count).Fill(value);
                column += count;
                index++;
            }
            row++;
        }
        return cells;
    }

    static Dictionary<int, List<IntVector2>> DecodeRegions(JsonElement regions)
    {
        if (regions.ValueKind != JsonValueKind.Array)
        {
            throw new MapDataException(KEY_ACTIVE_REGION, "must be an array of [region id, [[x, y], ...]], found " + Describe(regions));
        }
        var result = new Dictionary<int, List<IntVector2>>();
        int index = 0;
        foreach (JsonElement entry in regions.EnumerateArray())
        {
            string place = $"{KEY_ACTIVE_REGION}[{index}]";
            if (entry.ValueKind != JsonValueKind.Array || entry.GetArrayLength() != 2)
            {
                throw new MapDataException(place, "a region must be a two-element array [region id, [[x, y], ...]], found " + Describe(entry));
            }
            int id = (int)ReadInteger(entry[0], place + "[0]", short.MinValue, short.MaxValue);
            if (result.ContainsKey(id))
            {
                throw new MapDataException(place + "[0]", $"region {id} is given twice");
            }
            JsonElement points = entry[1];
            if (points.ValueKind != JsonValueKind.Array)
            {
                throw new MapDataException(place + "[1]", "must be an array of [x, y] cells, found " + Describe(points));
            }
            var cells = new List<IntVector2>(points.GetArrayLength());
            int p = 0;
            foreach (JsonElement point in points.EnumerateArray())
            {
                string pointPlace = $"{place}[1][{p}]";
                if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() != 2)
                {
                    throw new MapDataException(pointPlace, "a cell must be a two-element array [x, y], found " + Describe(point));
                }
                int x = (int)ReadInteger(point[0], pointPlace + "[0]", short.MinValue, short.MaxValue);
                int y = (int)ReadInteger(point[1], pointPlace + "[1]", short.MinValue, short.MaxValue);
                cells.Add(new IntVector2(x, y));
                p++;
            }
            result.Add(id, cells);
            index++;
        }
        return result;
    }

    static JsonElement Required(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out JsonElement value))
        {
            throw new MapDataException(key, "missing");
        }
        return value;
    }

    static uint ReadUInt32(JsonElement root, string key) => (uint)ReadInteger(Required(root, key), key, 0, uint.MaxValue);

    /// <summary>Reads an integer from a number or a string through its text; a fraction or exponent is not an integer.</summary>
    static long ReadInteger(JsonElement value, string place, long min, long max)
    {
        string text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString()!,
            _ => throw new MapDataException(place, "must be a number, found " + Describe(value)),
        };
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long number))
        {
            throw new MapDataException(place, $"\"{text}\" is not an integer");
        }
        if (number < min || number > max)
        {
            throw new MapDataException(place, $"{number} is out of range ({min} to {max})");
        }
        return number;
    }

    static string ReadText(JsonElement value, string place) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => value.GetRawText(),
        _ => throw new MapDataException(place, "must be a text, found " + Describe(value)),
    };

    static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.String => "the text \"" + Shorten(value.GetString()!) + "\"",
        JsonValueKind.Number => "the number " + Shorten(value.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    static string FirstSentence(string message)
    {
        // The reader appends its own position (" Path: ..." or " LineNumber: ..."); the place says it already.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ', '|');
    }
}
