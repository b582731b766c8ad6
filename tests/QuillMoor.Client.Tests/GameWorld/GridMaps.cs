/*
 * Turns rows of text into a Map with its path nodes and extra grids filled in, so that a path test
 * can show its map as a drawing. FromRows does the work and Open feeds it rows of dots. Centre
 * gives the middle of a cell as a Point, from the same ToPixCenter that places the nodes.
 */
using System.Numerics;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Client.Tests.GameWorld;

/// <summary>Small maps drawn as text for the path tests: '#' blocked, 't' see-through, '=' cross-only, else open.</summary>
static class GridMaps
{
    /// <summary>A map of <paramref name="rows"/>, row 0 first, one character per column.</summary>
    public static Map FromRows(params string[] rows)
    {
        // The first row sets the width: a shorter later row fails with an index error, and extra
        // characters in a longer one are ignored.
        int rowCount = rows.Length, columnCount = rows[0].Length;
        var map = new Map
        {
            MapId = 9,
            Row = (ushort)rowCount,
            Collumn = (ushort)columnCount,
            GridWidth = 32,
            GridHeight = 16,
            Width = (uint)(64 * columnCount),
            Height = (uint)(32 * rowCount),
        };
        // Has to follow the sizes set above, from which it computes.
        map.ComputeDerived();
        map.Grid = new PathNode[columnCount][];
        map.Grid_ex = new int[columnCount][];
        map.Grid_ex2 = new int[columnCount][];
        map.Grid_ex3 = new int[columnCount][];
        for (int c = 0; c < columnCount; c++)
        {
            map.Grid[c] = new PathNode[rowCount];
            map.Grid_ex[c] = new int[rowCount];
            map.Grid_ex2[c] = new int[rowCount];
            map.Grid_ex3[c] = new int[rowCount];
            for (int r = 0; r < rowCount; r++)
            {
                // The text is read by row and then column, but the grids are indexed by column
                // first.
                char cell = rows[r][c];
                byte status = cell switch { '#' => 1, 't' => 2, _ => 0 };
                map.Grid[c][r] = new PathNode(c, r, status, new Vector3(map.ToPixCenter(c, r), 0f));
                // A '=' cell keeps status 0, like an open one, and differs just by this mark.
                map.Grid_ex[c][r] = cell == '=' ? 1 : 0;
            }
        }
        return map;
    }

    /// <summary>An open map of the given size.</summary>
    public static Map Open(int columns, int rows) =>
        FromRows(Enumerable.Repeat(new string('.', columns), rows).ToArray());

    public static Point Centre(Map map, int column, int row)
    {
        Vector2 p = map.ToPixCenter(column, row);
        return new Point(p.X, p.Y);
    }
}
