using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

// Cells the scripts block and reopen. Changes go to a copy of the current map, made the first time the
// map as loaded would be changed; reopening a cell gives it the status it had when the map was loaded.
public sealed partial class SceneMgr
{
    /// <summary>
    /// Blocks ("flag" 1) or reopens the cells of "pos" (a list of tables with "x" and "y") on the current
    /// map when "base_id" is its id. Cells outside the grid are skipped.
    /// </summary>
    [LuaExport]
    public void ModifyMap(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!TryInteger(table["base_id"], out long baseId) || map == null || baseId != map.MapId)
        {
            return;
        }
        TryInteger(table["flag"], out long flag);
        var cells = new List<IntVector2>();
        if (table["pos"] is LuaTable positions)
        {
            for (long i = 1; i <= positions.Length; i++)
            {
                if (positions[i] is LuaTable pos && TryInteger(pos["x"], out long x) && TryInteger(pos["y"], out long y)
                    && x is >= int.MinValue and <= int.MaxValue && y is >= int.MinValue and <= int.MaxValue)
                {
                    cells.Add(new IntVector2((int)x, (int)y));
                }
                else
                {
                    Log.Warn($"ModifyMap: pos[{i}] is not a table with whole numbers x and y; skipped");
                }
            }
        }
        SetCells(cells, flag == 1);
    }

    /// <summary>Blocks (type 1) or reopens the cells of one of the current map's regions.</summary>
    [LuaExport]
    public void ChangeActiveRegion(uint mapId, int regionId, int type)
    {
        if (map == null || mapId != map.MapId || !map.activeRegion.TryGetValue(regionId, out List<IntVector2>? region))
        {
            return;
        }
        SetCells(region, type == 1);
    }

    void SetCells(IReadOnlyList<IntVector2> cells, bool block)
    {
        Map current = map!;
        mapCacher.TryGetValue(current.MapId, out Map? loaded);
        if (ReferenceEquals(current, loaded))
        {
            current = current.CloneMap();
            map = current;
        }
        foreach (IntVector2 cell in cells)
        {
            if ((uint)cell.x >= current.Collumn || (uint)cell.y >= current.Row)
            {
                continue;
            }
            PathNode node = current.Grid[cell.x][cell.y];
            node.Status = block ? (byte)PathNodeType.UnWalkPoint : loaded?.Grid[cell.x][cell.y].Status ?? node.Status;
        }
        pathFinder.Initialization(current);
    }

    static bool TryInteger(object? value, out long result)
    {
        switch (value)
        {
            case long l:
                result = l;
                return true;
            case double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15:
                result = (long)d;
                return true;
            default:
                result = 0;
                return false;
        }
    }
}
