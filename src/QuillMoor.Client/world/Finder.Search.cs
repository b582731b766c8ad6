using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuillMoor.Client.GameWorld;

// The search loop, on cell indexes. A cell whose eight neighbours all lie inside the margins (nearly
// every cell of a large map) is expanded by the unrolled steps below without range tests; the others by
// the plain loop with them. Both list the directions in the same order and do the same work per
// neighbour, so the results, ties included, are those of one loop.
public sealed partial class Finder
{
    /// <summary>Runs the search from the open start; answers the last cell taken off the open list (-1: none).</summary>
    int Search(SearchCells.Cell[] cells, int[] slots, int start, int end, int tc, int tr, int openMark)
    {
        OpenCells open = openSet!;
        SearchCells g = grid!;
        int rowCount = rows;
        int closedMark = openMark + 1;
        int low = pathOffsetGrid, highColumn = columns - pathOffsetGrid, highRow = rows - pathOffsetGrid;
        ref SearchCells.Cell first = ref MemoryMarshal.GetArrayDataReference(cells);
        int last = -1;
        while (open.Count > 0)
        {
            int node = open.RemoveFirst(slots, out int xy);
            last = node;
            ref SearchCells.Cell nodeCell = ref cells[node];
            nodeCell.mark = closedMark;
            if (node == end)
            {
                RetracePath(start, end);
                break;
            }
            int nodeX = (int)((uint)xy >> 16), nodeY = xy & 0xFFFF;
            int nodeG = nodeCell.g, nodeDir = nodeCell.dir;
            if (nodeX > low && nodeX < highColumn - 1 && nodeY > low && nodeY < highRow - 1)
            {
                // Every neighbour is a cell of the grid: no range tests.
                ref SearchCells.Cell at = ref Unsafe.Add(ref first, node);
                Relax(ref Unsafe.Add(ref at, -rowCount - 1), open, g, node, nodeX - 1, nodeY - 1, 1, STEP_DIAGONAL, nodeG, nodeDir, tc, tr, openMark, closedMark, -rowCount - 1);
                Relax(ref Unsafe.Add(ref at, -rowCount), open, g, node, nodeX - 1, nodeY, 2, STEP_STRAIGHT, nodeG, nodeDir, tc, tr, openMark, closedMark, -rowCount);
                Relax(ref Unsafe.Add(ref at, -rowCount + 1), open, g, node, nodeX - 1, nodeY + 1, 3, STEP_DIAGONAL, nodeG, nodeDir, tc, tr, openMark, closedMark, -rowCount + 1);
                Relax(ref Unsafe.Add(ref at, -1), open, g, node, nodeX, nodeY - 1, 4, STEP_STRAIGHT, nodeG, nodeDir, tc, tr, openMark, closedMark, -1);
                Relax(ref Unsafe.Add(ref at, 1), open, g, node, nodeX, nodeY + 1, 5, STEP_STRAIGHT, nodeG, nodeDir, tc, tr, openMark, closedMark, 1);
                Relax(ref Unsafe.Add(ref at, rowCount - 1), open, g, node, nodeX + 1, nodeY - 1, 6, STEP_DIAGONAL, nodeG, nodeDir, tc, tr, openMark, closedMark, rowCount - 1);
                Relax(ref Unsafe.Add(ref at, rowCount), open, g, node, nodeX + 1, nodeY, 7, STEP_STRAIGHT, nodeG, nodeDir, tc, tr, openMark, closedMark, rowCount);
                Relax(ref Unsafe.Add(ref at, rowCount + 1), open, g, node, nodeX + 1, nodeY + 1, 8, STEP_DIAGONAL, nodeG, nodeDir, tc, tr, openMark, closedMark, rowCount + 1);
                continue;
            }
            for (int d = 0; d < 8; d++)
            {
                int x = nodeX + directionColumn[d];
                int y = nodeY + directionRow[d];
                if (x < low || x >= highColumn || y < low || y >= highRow)
                {
                    continue;
                }
                int offset = directionColumn[d] * rowCount + directionRow[d];
                int stepCost = d == 1 || d == 3 || d == 4 || d == 6 ? STEP_STRAIGHT : STEP_DIAGONAL;
                Relax(ref cells[node + offset], open, g, node, x, y, (byte)(d + 1), stepCost, nodeG, nodeDir, tc, tr, openMark, closedMark, offset);
            }
        }
        return last;
    }

    /// <summary>One neighbour of an expanded cell: its direction, and its cost and parent when this way is better or it is new.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Relax(ref SearchCells.Cell cell, OpenCells open, SearchCells g, int node, int x, int y, byte direction, int stepCost,
        int nodeG, int nodeDir, int tc, int tr, int openMark, int closedMark, int offset)
    {
        if (cell.status == (byte)PathNodeType.UnWalkPoint)
        {
            return;
        }
        cell.dir = direction;
        if (cell.mark == closedMark)
        {
            return;
        }
        int cost = nodeG + stepCost + (direction != nodeDir ? TURN_PENALTY : 0);
        // In the open heap: opened by this search and not closed (a cell leaves the heap only to be closed).
        bool opened = cell.mark == openMark;
        if (cost < cell.g || !opened)
        {
            int h = Distance(x, y, tc, tr);
            cell.g = cost;
            cell.h = h;
            cell.parent = node;
            long key = OpenCells.Key(cost, h);
            if (!opened)
            {
                cell.mark = openMark;
                open.Add(g.heapSlots, node + offset, (x << 16) | y, key);
            }
            else
            {
                open.Improved(g.heapSlots, node + offset, (x << 16) | y, key);
            }
        }
    }
}
