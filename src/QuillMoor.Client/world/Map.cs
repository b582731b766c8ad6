using System.Numerics;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// A decoded map description: size, tile size, the walk grid and its three extra layers, and the named
/// active regions. Grids are indexed [column][row]. The world is drawn in a diamond projection; the
/// conversions below are the only place that knows it, and <see cref="ToGrid"/> of a cell centre gives
/// that cell back.
/// </summary>
public sealed class Map
{
    /// <summary>World units per map pixel: 200 pixels make one world unit.</summary>
    public const double WORLD_UNITS_PER_PIXEL = 0.005;

    /// <summary>Tiles across the map's pixel width: ceil(<see cref="Width"/> / (2 × <see cref="GridWidth"/>)).</summary>
    [LuaExport]
    public int tw;

    /// <summary>Tiles across the map's pixel height: ceil(<see cref="Height"/> / (2 × <see cref="GridHeight"/>)).</summary>
    [LuaExport]
    public int th;

    /// <summary>Region id → its cells. Cells may lie outside the grid; users skip those.</summary>
    public Dictionary<int, List<IntVector2>> activeRegion = new();

    /// <summary>The search state of <see cref="Grid"/>'s nodes, made when a finder first takes this map.</summary>
    internal SearchCells? searchCells;

    [LuaExport]
    public uint MapId { get; set; }

    /// <summary>Id of the map's picture resource.</summary>
    [LuaExport]
    public uint TextureId { get; set; }

    /// <summary>Map width in pixels.</summary>
    [LuaExport]
    public uint Width { get; set; }

    /// <summary>Map height in pixels.</summary>
    [LuaExport]
    public uint Height { get; set; }

    /// <summary>Number of grid rows.</summary>
    [LuaExport]
    public ushort Row { get; set; }

    /// <summary>Number of grid columns (the name is spelled so in the scripts).</summary>
    [LuaExport]
    public ushort Collumn { get; set; }

    /// <summary>Half a tile's width in pixels.</summary>
    [LuaExport]
    public byte GridWidth { get; set; }

    /// <summary>Half a tile's height in pixels.</summary>
    [LuaExport]
    public byte GridHeight { get; set; }

    /// <summary>Map width in world units.</summary>
    [LuaExport]
    public float MapWidth { get; set; }

    /// <summary>Map height in world units.</summary>
    [LuaExport]
    public float MapHeight { get; set; }

    [LuaExport]
    public string Name { get; set; } = "";

    /// <summary>Walk grid, [column][row]; each node's status is the cell byte.</summary>
    public PathNode[][] Grid { get; set; } = [];

    /// <summary>Extra layer; 1 marks a cell that units may cross but not stop on.</summary>
    public int[][] Grid_ex { get; set; } = [];

    public int[][] Grid_ex2 { get; set; } = [];

    public int[][] Grid_ex3 { get; set; } = [];

    /// <summary>Sets the derived sizes from <see cref="Width"/>, <see cref="Height"/> and the tile sizes.</summary>
    public void ComputeDerived()
    {
        // In 64 bits: rounding a width near the 32-bit limit up would wrap around to a tiny count.
        tw = GridWidth == 0 ? 0 : (int)(((ulong)Width + 2ul * GridWidth - 1) / (2ul * GridWidth));
        th = GridHeight == 0 ? 0 : (int)(((ulong)Height + 2ul * GridHeight - 1) / (2ul * GridHeight));
        MapWidth = (float)(Width * WORLD_UNITS_PER_PIXEL);
        MapHeight = (float)(Height * WORLD_UNITS_PER_PIXEL);
    }

    /// <summary>The cell under a world point; may lie outside the grid.</summary>
    public IntVector2 ToGrid(double x, double y)
    {
        double u = x / (2.0 * GridWidth);
        double v = y / (2.0 * GridHeight);
        int column = (int)Math.Floor((u + v) / WORLD_UNITS_PER_PIXEL);
        int row = tw - 1 + (int)Math.Ceiling((v - u) / WORLD_UNITS_PER_PIXEL);
        return new IntVector2(column, row);
    }

    /// <summary>The cell under a world point as {column, row}, for the scripts (see <see cref="ToGrid"/>).</summary>
    [LuaExport("ToGrid")]
    public int[] ToGridForScripts(double x, double y)
    {
        IntVector2 cell = ToGrid(x, y);
        return [cell.x, cell.y];
    }

    /// <summary>The world point of a cell's reference corner.</summary>
    [LuaExport]
    public Vector2 ToPix(int column, int row)
    {
        double x = WORLD_UNITS_PER_PIXEL * GridWidth * (column + tw - row - 1);
        double y = WORLD_UNITS_PER_PIXEL * GridHeight * (row + column - tw + 1);
        return new Vector2((float)x, (float)y);
    }

    /// <summary>The world point at a cell's centre: half a step right of <see cref="ToPix"/>, no step on Y.</summary>
    [LuaExport]
    public Vector2 ToPixCenter(int column, int row)
    {
        double x = WORLD_UNITS_PER_PIXEL * GridWidth * (column + tw - row - 1 + 0.5);
        double y = WORLD_UNITS_PER_PIXEL * GridHeight * (row + column - tw + 1);
        return new Vector2((float)x, (float)y);
    }

    public bool InGrid(int column, int row) => column >= 0 && row >= 0 && column < Collumn && row < Row;

    /// <summary>False outside the grid, else whether the cell is not blocked.</summary>
    [LuaExport]
    public bool Walkable(double x, double y)
    {
        IntVector2 cell = ToGrid(x, y);
        return InGrid(cell.x, cell.y) && Grid[cell.x][cell.y].Status != (byte)PathNodeType.UnWalkPoint;
    }

    /// <summary>False outside the grid, else whether objects over the cell are drawn see-through.</summary>
    [LuaExport]
    public bool Transparent(double x, double y)
    {
        IntVector2 cell = ToGrid(x, y);
        return InGrid(cell.x, cell.y) && Grid[cell.x][cell.y].Status == (byte)PathNodeType.ALPHAPoint;
    }

    /// <summary>The cell value under a world point in a layer (2, 3, 4: the extra layers; else the walk grid); 0 outside.</summary>
    [LuaExport]
    public int GetStatus(double x, double y, int layer)
    {
        IntVector2 cell = ToGrid(x, y);
        return InGrid(cell.x, cell.y) ? GetStatusByGrid(cell.x, cell.y, layer) : 0;
    }

    /// <summary>As <see cref="GetStatus"/> by cell; no range test, so a cell outside the grid throws.</summary>
    [LuaExport]
    public int GetStatusByGrid(int column, int row, int layer) => layer switch
    {
        2 => Grid_ex[column][row],
        3 => Grid_ex2[column][row],
        4 => Grid_ex3[column][row],
        _ => Grid[column][row].Status,
    };

    /// <summary>A deep copy with new nodes (search state is not copied), layers and region lists.</summary>
    [LuaExport]
    public Map CloneMap()
    {
        var copy = new Map
        {
            MapId = MapId,
            TextureId = TextureId,
            Width = Width,
            Height = Height,
            Row = Row,
            Collumn = Collumn,
            GridWidth = GridWidth,
            GridHeight = GridHeight,
            tw = tw,
            th = th,
            MapWidth = MapWidth,
            MapHeight = MapHeight,
            Name = Name,
            Grid_ex = CopyLayer(Grid_ex),
            Grid_ex2 = CopyLayer(Grid_ex2),
            Grid_ex3 = CopyLayer(Grid_ex3),
        };
        copy.Grid = new PathNode[Grid.Length][];
        for (int c = 0; c < Grid.Length; c++)
        {
            PathNode[] source = Grid[c];
            var column = new PathNode[source.Length];
            for (int r = 0; r < source.Length; r++)
            {
                PathNode node = source[r];
                column[r] = new PathNode(node.X, node.Y, node.Status, node.WorldPosition);
            }
            copy.Grid[c] = column;
        }
        foreach (KeyValuePair<int, List<IntVector2>> region in activeRegion)
        {
            copy.activeRegion[region.Key] = new List<IntVector2>(region.Value);
        }
        return copy;
    }

    static int[][] CopyLayer(int[][] layer)
    {
        var copy = new int[layer.Length][];
        for (int c = 0; c < layer.Length; c++)
        {
            copy[c] = (int[])layer[c].Clone();
        }
        return copy;
    }
}
