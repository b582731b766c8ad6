using System.CommandLine;
using System.Globalization;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Content.Commands;

/// <summary>"map check FILE": decodes a map description with the client's own decoder and summarises it.</summary>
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
        return map;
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
            throw new ContentError(path, e.Place, e.Detail, e);
        }
    }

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
        text.WriteLine($"  grid {map.Collumn} columns x {map.Row} rows: {cells - blocked} walkable ({seeThrough} see-through), {blocked} blocked, {crossOnly} cross-only");
        if (map.activeRegion.Count == 0)
        {
            text.WriteLine("  regions: none");
        }
        else
        {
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
