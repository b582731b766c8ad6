/*
 * Runs the tool's "map path" command on a map file and a file of queries, and checks its printed
 * lines, exit code and errors. MapJson writes the map, Centre turns a cell into query text, and
 * ParsePoint reads a printed point back. Expected positions come from decoding the same JSON in
 * the test, so they follow the map's own projection rather than fixed numbers.
 */
using System.Globalization;
using System.Numerics;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Content.Tests;

public class MapPathCommandTests
{
    // 12 columns by 10 rows, open but for a wall across column 6 from row 2 to row 5 (rows 6 and 7 pass it).
    static string MapJson(string? drop = null)
    {
        // The wall rows add up to the full width, 6 + 1 + 5 = 12 cells, with the blocked one at
        // index 6.
        var rows = Enumerable.Range(0, 10).Select(r => r is >= 2 and <= 5 ? "[[0,6],[1,1],[0,5]]" : "[[0,12]]");
        var keys = new Dictionary<string, string>
        {
            ["id"] = "5",
            ["res_id"] = "5",
            ["width"] = "768",
            ["height"] = "320",
            ["rows"] = "10",
            ["cols"] = "12",
            ["tile_w"] = "32",
            ["tile_h"] = "16",
            ["name"] = "\"test\"",
            ["walkable"] = "[" + string.Join(",", rows) + "]",
            ["walkable_ex"] = "[]",
            ["walkable_ex2"] = "[]",
            ["walkable_ex3"] = "[]",
            ["active_region"] = "[]",
        };
        return "{" + string.Join(",", keys.Where(k => k.Key != drop).Select(k => $"\"{k.Key}\": {k.Value}")) + "}";
    }

    /// <summary>
    /// Decodes afresh at each access, so no test can see changes another made to the map.
    /// </summary>
    static Map Decoded => MapData.Decode(MapJson());

    /// <summary>
    /// The two numbers are separated by a space, as a query line wants them. "R" and the invariant
    /// culture keep the exact float and a decimal point under any system language.
    /// </summary>
    static string Centre(int column, int row)
    {
        Vector2 p = Decoded.ToPixCenter(column, row);
        return p.X.ToString("R", CultureInfo.InvariantCulture) + " " + p.Y.ToString("R", CultureInfo.InvariantCulture);
    }

    static Vector2 ParsePoint(string pair)
    {
        string[] xy = pair.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Prints_one_line_per_query_in_order()
    {
        using var folder = new TempFolder();
        string map = folder.Write("map_data_5.json", MapJson());
        // A query is five fields: start x and y, end x and y, and a 0 or 1.
        string queries = folder.Write("queries.txt", string.Join("\n",
            $"{Centre(3, 5)} {Centre(5, 5)} 0",
            $"{Centre(3, 5)} {Centre(1, 5)} 0",
            "",
            $"{Centre(3, 5)} 123.25 -0.1 1",
            $"{Centre(3, 5)} {Centre(9, 5)} 0") + "\n");

        ToolRun run = ToolRun.Of("map", "path", map, "--queries", queries);

        Assert.Equal(0, run.ExitCode);
        // The trailing line break is cut first, since Split would otherwise add an empty last
        // element. Five lines went in and four come out: the blank one is skipped, while the query
        // that ends in "none" keeps its line.
        string[] lines = run.Output.TrimEnd('\n').Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("0,0;" + Centre(5, 5).Replace(' ', ','), lines[0]);
        Assert.Equal("none", lines[1]);
        Assert.Equal("0,0;123.25,-0.1", lines[2]);
        // Around the wall: more than the two end points, every point round-trips to a float, the last is the target.
        string[] around = lines[3].Split(';');
        Assert.True(around.Length > 2);
        Assert.Equal(Decoded.ToPixCenter(9, 5), ParsePoint(around[^1]));
        // The first point is left out because the command prints it as 0,0 in the results above,
        // and the last because it was compared with the target already.
        Assert.All(around.Skip(1).SkipLast(1), p => Assert.True(Decoded.Walkable(ParsePoint(p).X, ParsePoint(p).Y)));
    }

    /// <summary>
    /// In order: a field too few, a field too many, a last field other than 0 or 1, a word for a
    /// number, and NaN, which float parsing alone would let through.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 4")]
    [InlineData("1 2 3 4 0 5")]
    [InlineData("1 2 3 4 2")]
    [InlineData("1 two 3 4 0")]
    [InlineData("1 2 3 NaN 0")]
    public void A_bad_query_line_fails_naming_the_file_and_line(string line)
    {
        using var folder = new TempFolder();
        string map = folder.Write("map_data_5.json", MapJson());
        string queries = folder.Write("queries.txt", "1 2 3 4 0\n" + line + "\n");

        ToolRun run = ToolRun.Of("map", "path", map, "--queries", queries);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("queries.txt: line 2:", run.Error);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_bad_map_fails_naming_the_file_and_key()
    {
        using var folder = new TempFolder();
        string map = folder.Write("map_data_5.json", MapJson(drop: "walkable"));
        string queries = folder.Write("queries.txt", "1 2 3 4 0\n");

        ToolRun run = ToolRun.Of("map", "path", map, "--queries", queries);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("map_data_5.json: walkable: missing", run.Error);
    }
}
