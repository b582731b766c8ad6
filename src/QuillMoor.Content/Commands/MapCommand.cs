/*
 * Offers two ways to examine a map description: "check" prints a summary of it, and "path" runs a
 * file of queries through a path finder. Both get their Map from Load, which turns decoding errors
 * into ContentError and gives a special message when the file is really a recipe. Summarise only
 * builds text from a decoded map; the actions do the printing.
 */
using System.CommandLine;
using System.Globalization;
using QuillMoor.Client.GameWorld;
using QuillMoor.Content.Maps;

namespace QuillMoor.Content.Commands;

/// <summary>
/// "map check FILE": decodes a map description with the client's own decoder and summarises it.
/// "map path MAPFILE --queries FILE": runs path queries on one client path finder over that map.
/// </summary>
public static class MapCommand
{
    public static Command Create()
    {
        var map = new Command("map", "Work with map description files (map_data_{id}.json).");
        var file = new Argument<string>("file") { Description = "The map description file to decode." };
        var check = new Command("check", "Decode a map description as the client does and print its size, grid and regions, or the first error with its place.")
        {
            file,
        };
        check.SetAction(result =>
        {
            string path = result.GetValue(file)!;
            Map decoded = Load(path);
            result.InvocationConfiguration.Output.Write(Summarise(Path.GetFileName(path), decoded));
            return ContentTool.EXIT_OK;
        });
        map.Subcommands.Add(check);
        map.Subcommands.Add(CreatePath());
        return map;
    }

    /// <summary>
    /// Builds the "path" subcommand. Its action loads the map and parses the whole query file
    /// before the first search, so a fault in either is reported before any result.
    /// </summary>
    static Command CreatePath()
    {
        var mapFile = new Argument<string>("mapfile") { Description = "The map description file (map_data_{id}.json)." };
        var queries = new Option<string>("--queries")
        {
            Description = "A file of queries, one a line: ux uy tx ty flyTo (world units; flyTo 0 or 1).",
            Required = true,
        };
        var path = new Command("path", "Find paths on a map as the client does. The queries run in order on one path finder, so each search starts from the state the one before left; each prints 'none' or its way points as x,y pairs separated by ';'.")
        {
            mapFile,
            queries,
        };
        path.SetAction(result =>
        {
            Map decoded = Load(result.GetValue(mapFile)!);
            string queryFile = result.GetValue(queries)!;
            List<PathQuery> parsed = PathQuery.ReadAll(queryFile);
            // One finder serves the whole run and is initialised once. Creating one per query
            // would change what is measured, as a search would no longer start from the state left
            // by the one before.
            var finder = new PathFinder();
            finder.Initialization(decoded);
            // Shared by all queries, so each result must be turned into text before the next
            // search uses the list.
            var points = new List<Point>();
            // Results are gathered here and printed after the loop, so an exception in a later
            // query leaves no partial output.
            var text = new StringWriter(CultureInfo.InvariantCulture);
            foreach (PathQuery query in parsed)
            {
                // Numbers use the invariant culture because the comma already separates x from y;
                // a decimal comma would make pairs ambiguous. "R" keeps digits enough to read the
                // same value back. Points (1.5, 2) and (3, 4) print as "1.5,2;3,4".
                text.WriteLine(finder.GetPath(query.UnitX, query.UnitY, query.TargetX, query.TargetY, query.FlyTo, points)
                    ? string.Join(";", points.Select(p => p.X.ToString("R", CultureInfo.InvariantCulture) + "," + p.Y.ToString("R", CultureInfo.InvariantCulture)))
                    : "none");
            }
            result.InvocationConfiguration.Output.Write(text.ToString());
            return ContentTool.EXIT_OK;
        });
        return path;
    }

    /// <summary>Reads and decodes a map file; any fault becomes a <see cref="ContentError"/> with its place.</summary>
    public static Map Load(string path)
    {
        byte[] bytes = ContentError.ReadFile(path);
        try
        {
            return MapData.Decode(bytes);
        }
        catch (MapDataException e)
        {
            // Asked only after decoding has failed, so a file that decodes is accepted whatever
            // its name. Either the ending, in any letter case, or the content is enough to count
            // as a recipe.
            if (path.EndsWith(RECIPE_SUFFIX, StringComparison.OrdinalIgnoreCase) || LooksLikeRecipe(bytes))
            {
                throw new ContentError(path, null, "is a map recipe, not a map description: 'map check' reads the map_data_{id}.json that 'build' writes from a recipe "
                    + "(OUT/StreamingAssets/map_data_{id}.json); recipes go in the game's maps/ folder as NAME" + RECIPE_SUFFIX + ", and 'art render' paints one", e);
            }
            throw new ContentError(path, e.Place, e.Detail, e);
        }
    }

    /// <summary>The file name ending of map recipes (maps/*.map.json).</summary>
    public const string RECIPE_SUFFIX = ".map.json";

    /// <summary>A recipe has a "legend" and "rows"; a map description has neither.</summary>
    static bool LooksLikeRecipe(byte[] bytes)
    {
        try
        {
            // Comments and trailing commas are allowed so that a hand-written recipe using them is
            // still recognised. Bytes that are not JSON answer false, and Load then reports the
            // decoder's own error.
            using var doc = System.Text.Json.JsonDocument.Parse(bytes, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("legend", out _) && doc.RootElement.TryGetProperty("rows", out _);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Counts cells by status and formats the totals as text. Grid and Grid_ex are indexed by
    /// column first, then row.
    /// </summary>
    public static string Summarise(string name, Map map)
    {
        int blocked = 0, seeThrough = 0, crossOnly = 0;
        for (int c = 0; c < map.Collumn; c++)
        {
            for (int r = 0; r < map.Row; r++)
            {
                switch ((PathNodeType)map.Grid[c][r].Status)
                {
                    case PathNodeType.UnWalkPoint:
                        blocked++;
                        break;
                    case PathNodeType.ALPHAPoint:
                        seeThrough++;
                        break;
                }
                // Counted apart from the status above, so one cell can be in this total and also
                // be blocked or see-through; the printed figures need not add up to the cell
                // count.
                if (map.Grid_ex[c][r] == 1)
                {
                    crossOnly++;
                }
            }
        }
        int cells = map.Row * map.Collumn;
        var text = new StringWriter(CultureInfo.InvariantCulture);
        text.WriteLine($"{name}: map {map.MapId} \"{map.Name}\", picture {map.TextureId}");
        text.WriteLine($"  size {map.Width} x {map.Height} px ({map.MapWidth:0.###} x {map.MapHeight:0.###} world units), tile {2 * map.GridWidth} x {2 * map.GridHeight} px, {map.tw} x {map.th} tiles");
        // Every cell that is not blocked counts as walkable, see-through ones included. A grid of
        // 10 x 5 with 8 blocked and 3 see-through cells prints "42 walkable (3 see-through), 8
        // blocked".
        text.WriteLine($"  grid {map.Collumn} columns x {map.Row} rows: {cells - blocked} walkable ({seeThrough} see-through), {blocked} blocked, {crossOnly} cross-only");
        if (map.activeRegion.Count == 0)
        {
            text.WriteLine("  regions: none");
        }
        else
        {
            // Sorted by key so the listing does not depend on the dictionary's order. Cells
            // outside the grid are still part of the region's count and are mentioned only when
            // there are some.
            IEnumerable<string> regions = map.activeRegion.OrderBy(r => r.Key).Select(r =>
            {
                int outside = r.Value.Count(p => !map.InGrid(p.x, p.y));
                return outside == 0 ? $"{r.Key} ({r.Value.Count} cells)" : $"{r.Key} ({r.Value.Count} cells, {outside} outside the grid)";
            });
            text.WriteLine("  regions: " + string.Join(", ", regions));
        }
        return text.ToString();
    }
}
