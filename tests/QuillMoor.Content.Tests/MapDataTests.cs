/*
 * Checks MapData.Decode, which turns a JSON map description into a Map, and the coordinate and
 * cell queries of the decoded Map. Describe supplies a valid 5 by 4 description in which a test
 * can swap or drop one field, and the expected values below are worked out from its rows.
 * Descriptions index rows first, while the grids of a Map are read as [column][row]. Bad input has
 * to end in a MapDataException whose Place names the spot and whose Detail says what is wrong.
 */
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Content.Tests;

public class MapDataTests
{
    /// <summary>A small valid description; <paramref name="key"/> gets <paramref name="value"/> as its JSON value, <paramref name="drop"/> is left out.</summary>
    static string Describe(string? key = null, string? value = null, string? drop = null)
    {
        // Some numbers are quoted on purpose, such as res_id, height and the second region's id,
        // because the decoder takes both forms. A layer is a list of rows, a row a list of [value,
        // count] runs, and rows or cells that are not given count as 0.
        var fields = new List<(string Key, string Value)>
        {
            ("id", "7"), ("res_id", "\"3007\""), ("width", "640"), ("height", "\"320\""),
            ("rows", "4"), ("cols", "5"), ("tile_w", "32"), ("tile_h", "16"), ("name", "\"草原\""),
            ("walkable", "[[[1,3],[0,2]], [[2,5]], [], [[0,1],[1,1]]]"),
            ("walkable_ex", "[[[0,4],[1,1]]]"),
            ("walkable_ex2", "[[], [[9,2]]]"),
            ("walkable_ex3", "[]"),
            ("active_region", "[[1, [[0,0],[4,3]]], [\"2\", [[-1,2]]]]"),
        };
        var parts = new List<string>();
        foreach ((string k, string v) in fields)
        {
            if (k == drop)
            {
                continue;
            }
            // Exactly one space follows the colon. Tests that need a second change call Replace on
            // text such as "cols": 5, and would silently change nothing if this layout moved.
            parts.Add($"\"{k}\": {(k == key ? value : v)}");
        }
        return "{\n" + string.Join(",\n", parts) + "\n}";
    }

    [Fact]
    public void Decodes_fields_runs_layers_and_regions()
    {
        Map map = MapData.Decode(Describe());

        Assert.Equal(7u, map.MapId);
        Assert.Equal(3007u, map.TextureId);
        Assert.Equal((640u, 320u), (map.Width, map.Height));
        Assert.Equal((4, 5), ((int)map.Row, (int)map.Collumn));
        Assert.Equal("草原", map.Name);
        // Tile counts are the pixel size over twice the tile size: 640 / 64 and 320 / 32 both give
        // 10.
        Assert.Equal((10, 10), (map.tw, map.th));
        Assert.Equal((3.2f, 1.6f), (map.MapWidth, map.MapHeight));

        // [[1,3],[0,2]] gives 1 1 1 0 0; an empty row and the unreached rest stay 0.
        Assert.Equal(new[] { 1, 1, 1, 0, 0 }, Row(map, 0));
        Assert.Equal(new[] { 2, 2, 2, 2, 2 }, Row(map, 1));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Row(map, 2));
        Assert.Equal(new[] { 0, 1, 0, 0, 0 }, Row(map, 3));
        // The run [[0,4],[1,1]] in row 0 puts its 1 in column 4, hence [4][0]. In the second extra
        // layer row 0 is empty and [9,2] fills columns 0 and 1 of row 1.
        Assert.Equal(1, map.Grid_ex[4][0]);
        Assert.Equal(9, map.Grid_ex2[1][1]);
        Assert.Equal(0, map.Grid_ex3[4][3]);

        PathNode node = map.Grid[2][1];
        Assert.Equal((2, 1, (byte)2), (node.X, node.Y, node.Status));
        Assert.Equal(map.ToPixCenter(2, 1), new System.Numerics.Vector2(node.WorldPosition.X, node.WorldPosition.Y));

        Assert.Equal(new[] { new IntVector2(0, 0), new IntVector2(4, 3) }, map.activeRegion[1]);
        // Region cells are not held to the grid: column -1 is kept as given.
        Assert.Equal(new[] { new IntVector2(-1, 2) }, map.activeRegion[2]);
    }

    [Fact]
    public void A_file_read_as_utf8_may_begin_with_a_byte_order_mark()
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(Describe());
        Map map = MapData.Decode([0xEF, 0xBB, 0xBF, .. text]);
        Assert.Equal("草原", map.Name);

        // The reader's own position suffix is cut: the place already says where.
        var e = Assert.Throws<MapDataException>(() => MapData.Decode([0xEF, 0xBB, 0xBF, (byte)'x']));
        // The byte order mark is not counted: the stray x after it is still position 1.
        Assert.Equal("line 1, position 1", e.Place);
        Assert.DoesNotContain("LineNumber", e.Detail);
    }

    [Fact]
    public void A_broken_utf8_sequence_in_a_text_is_a_malformed_description()
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(Describe());
        // All text before the name is ASCII, so the first match is the lead byte of the name's
        // first character. 0xFF cannot occur in UTF-8, which makes the sequence invalid while the
        // JSON around it stays whole.
        int name = Array.IndexOf(text, System.Text.Encoding.UTF8.GetBytes("草")[0]);
        text[name] = 0xFF;
        var e = Assert.Throws<MapDataException>(() => MapData.Decode(text));
        // The bytes fail as text before any key is known, so the place is the general "text" and
        // not "name".
        Assert.Equal("text", e.Place);
    }

    /// <summary>
    /// With a tile width of 32 a count covers 64 pixels: 640 gives exactly 10, and 641 starts an
    /// eleventh. In the last case 4294967295 / 510 is 8421504.5, so 8421505.
    /// </summary>
    [Theory]
    [InlineData("640", "32", 10)]
    [InlineData("641", "32", 11)]
    [InlineData("1", "255", 1)]
    // The largest width and tile: the rounding up must not wrap around 32 bits.
    [InlineData("4294967295", "255", 8421505)]
    public void Tile_counts_round_up(string width, string tileW, int tw)
    {
        Map map = MapData.Decode(Describe("width", width).Replace("\"tile_w\": 32", "\"tile_w\": " + tileW));
        Assert.Equal(tw, map.tw);
    }

    /// <summary>
    /// Reads one row from left to right; the column is the first index of Grid, so the row cannot
    /// be taken as a slice.
    /// </summary>
    static int[] Row(Map map, int row) => Enumerable.Range(0, map.Collumn).Select(c => (int)map.Grid[c][row].Status).ToArray();

    [Fact]
    public void Conversions_follow_the_diamond_projection()
    {
        Map map = MapData.Decode(Describe());
        Assert.Equal(10, map.tw);
        // The pixel origin belongs to cell (0, tw - 1), here (0, 9). The map has only 4 rows, so
        // the conversions work beyond the grid and do not clamp.
        Assert.Equal(System.Numerics.Vector2.Zero, map.ToPix(0, 9));
        Assert.Equal(new IntVector2(0, 9), map.ToGrid(0, 0));

        // Every cell centre maps back to its cell, also on a big map where float error would show.
        Map big = MapData.Decode(Describe("rows", "160").Replace("\"cols\": 5", "\"cols\": 160").Replace("\"width\": 640", "\"width\": 10240"));
        for (int c = 0; c < big.Collumn; c++)
        {
            for (int r = 0; r < big.Row; r++)
            {
                System.Numerics.Vector2 p = big.ToPixCenter(c, r);
                Assert.Equal(new IntVector2(c, r), big.ToGrid(p.X, p.Y));
            }
        }
    }

    [Fact]
    public void Cell_queries_answer_outside_the_grid_without_throwing()
    {
        Map map = MapData.Decode(Describe());
        // The cells come from the runs in Describe: (0,0) has status 1 and blocks, (3,1) has
        // status 2, which can be walked and seen through, and (4,0) has status 0 but a 1 in
        // walkable_ex.
        System.Numerics.Vector2 blocked = map.ToPixCenter(0, 0);
        System.Numerics.Vector2 seeThrough = map.ToPixCenter(3, 1);
        System.Numerics.Vector2 crossOnly = map.ToPixCenter(4, 0);

        Assert.False(map.Walkable(blocked.X, blocked.Y));
        Assert.True(map.Walkable(seeThrough.X, seeThrough.Y));
        Assert.True(map.Transparent(seeThrough.X, seeThrough.Y));
        // The last argument picks what is asked about: for this cell 2 finds the walkable_ex mark,
        // while 1 finds nothing.
        Assert.Equal(1, map.GetStatus(crossOnly.X, crossOnly.Y, 2));
        Assert.Equal(0, map.GetStatus(crossOnly.X, crossOnly.Y, 1));

        // Left of column 0.
        System.Numerics.Vector2 left = map.ToPixCenter(0, 0) - new System.Numerics.Vector2(1f, 0.3f);
        Assert.True(map.ToGrid(left.X, left.Y).x < 0);
        Assert.False(map.Walkable(left.X, left.Y));
        Assert.False(map.Transparent(left.X, left.Y));
        // Outside the grid GetStatus gives 0, the same as for an open cell, so a 0 alone does not
        // mean that the point can be walked on; Walkable tells the two apart.
        Assert.Equal(0, map.GetStatus(left.X, left.Y, 3));
    }

    [Fact]
    public void Clone_is_independent_of_the_original()
    {
        Map map = MapData.Decode(Describe());
        Map copy = map.CloneMap();
        // Each write goes to a nested object, a node, an inner array and a region's list. A copy
        // that shared any of them would change the original too, which the next three checks would
        // show.
        copy.Grid[2][2].Status = 1;
        copy.Grid_ex[0][0] = 5;
        copy.activeRegion[1].Clear();

        Assert.Equal(0, map.Grid[2][2].Status);
        Assert.Equal(0, map.Grid_ex[0][0]);
        Assert.Equal(2, map.activeRegion[1].Count);
        // The copy must also carry the values over, not just be separate.
        Assert.Equal((map.tw, map.Name, map.Grid[1][1].WorldPosition), (copy.tw, copy.Name, copy.Grid[1][1].WorldPosition));
    }

    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { Describe(drop: "walkable_ex2"), "walkable_ex2", "missing" },
        { Describe("width", "\"wide\""), "width", "\"wide\" is not an integer" },
        { Describe("height", "2.5"), "height", "\"2.5\" is not an integer" },
        { Describe("rows", "70000"), "rows", "out of range" },
        { Describe("tile_w", "0"), "tile_w", "out of range" },
        { Describe("rows", "65535").Replace("\"cols\": 5", "\"cols\": 65535", StringComparison.Ordinal), "rows", "4294836225 cells, more than the 1048576" },
        { Describe("name", "null"), "name", "must be a text" },
        { Describe("walkable", "[[[1,3],[0,3]]]"), "walkable[0][1]", "runs overflow the row: they fill 6 cells, the map has 5 columns" },
        { Describe("walkable", "[[],[],[],[],[]]"), "walkable[4]", "5 rows given, the map has 4" },
        { Describe("walkable", "[[[1]]]"), "walkable[0][0]", "two-element array" },
        { Describe("walkable", "[[[256,1]]]"), "walkable[0][0][0]", "out of range (0 to 255)" },
        { Describe("walkable_ex", "[[[1,-1]]]"), "walkable_ex[0][0][1]", "out of range" },
        { Describe("walkable_ex3", "{}"), "walkable_ex3", "must be an array of rows" },
        { Describe("active_region", "[[1, [[0,0]]], [1, []]]"), "active_region[1][0]", "region 1 is given twice" },
        { Describe("active_region", "[[1, [[0]]]]"), "active_region[0][1][0]", "two-element array [x, y]" },
        { "[1, 2]", "top level", "must be a JSON object" },
        { "{\n  \"id\": 7,\n  \"rows\": ]\n}", "line 3, position 11", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Bad_descriptions_fail_with_their_place(string json, string place, string detail)
    {
        var e = Assert.Throws<MapDataException>(() => MapData.Decode(json));
        Assert.Equal(place, e.Place);
        Assert.Contains(detail, e.Detail);
    }
}
