/*
 * Checks path finding on small maps at two levels: Finder, which searches in grid cells and costs,
 * and PathFinder around it, which takes and returns points and smooths the cells into way points.
 * The helper On hands a map to a new PathFinder, which has to happen before a search, and Path
 * turns cells into centre points. The second class runs Finder beside PlainFinder on twin maps and
 * compares both the cells and the state left in the nodes.
 */
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Client.Tests.GameWorld;

public class PathFinderTests
{
    static PathFinder On(Map map)
    {
        var finder = new PathFinder();
        finder.Initialization(map);
        return finder;
    }

    static Point[]? Path(PathFinder finder, Map map, (int c, int r) from, (int c, int r) to)
    {
        Point start = GridMaps.Centre(map, from.c, from.r), target = GridMaps.Centre(map, to.c, to.r);
        // The last argument 0 asks for a walking path; the flying case below passes 1.
        return finder.GetPath(start.X, start.Y, target.X, target.Y, 0);
    }

    static (int, int) Cell(Map map, Point p)
    {
        IntVector2 cell = map.ToGrid(p.X, p.Y);
        return (cell.x, cell.y);
    }

    [Theory]
    [InlineData(0, 0, 3, 1, 3414)]
    [InlineData(0, 0, 1, 1, 1414)]
    [InlineData(4, 0, 4, 4, 4000)]
    [InlineData(2, 5, 5, 2, 4242)]
    [InlineData(7, 3, 2, 1, 5828)]
    public void Distance_is_octile_in_thousandths(int ax, int ay, int bx, int by, int expected)
    {
        Map map = GridMaps.Open(10, 10);
        var finder = new Finder();
        finder.Initialization(map);
        // The smaller offset is walked diagonally at 1414 a step and the rest straight at 1000:
        // from (7, 3) to (2, 1) the offsets are 5 and 2, so 2 * 1414 + 3 * 1000 = 5828.
        Assert.Equal(expected, finder.GetDistance(map.Grid[ax][ay], map.Grid[bx][by]));
        Assert.Equal(expected, finder.GetDistance(map.Grid[bx][by], map.Grid[ax][ay]));
    }

    [Fact]
    public void A_straight_run_merges_into_the_target_alone()
    {
        Map map = GridMaps.Open(16, 16);
        PathFinder finder = On(map);
        Point target = GridMaps.Centre(map, 9, 5);

        // The list opens with (0, 0) instead of the start point; the cells 6 to 9 of row 5 then
        // shrink to their last one.
        Assert.Equal([new Point(0, 0), target], Path(finder, map, (5, 5), (9, 5))!);
        // The smoothing empties the finder's own result.
        Assert.Empty(finder.Finder.path);
    }

    [Fact]
    public void Turns_cost_extra_so_the_route_with_one_turn_wins()
    {
        Map map = GridMaps.Open(16, 16);
        var finder = new Finder();
        finder.Initialization(map);

        List<PathNode> path = finder.GetPath(5, 5, 8, 7);

        // Two diagonal steps and one straight one; the first step turns from the fresh start's direction 0,
        // and the way has exactly one more turn, however the diagonals and the straight step are ordered.
        Assert.Equal(2 * 1414 + 1000 + 2 * Finder.TURN_PENALTY, map.Grid[8][7].G);
        // The search leaves the start out of its result, so it is put back to get the first step.
        // Three steps make two neighbouring pairs: diagonal, diagonal, straight changes once;
        // diagonal, straight, diagonal would change twice and cost another penalty.
        var cells = new[] { (5, 5) }.Concat(path.Select(n => (n.X, n.Y))).ToList();
        var steps = cells.Zip(cells.Skip(1), (a, b) => (b.Item1 - a.Item1, b.Item2 - a.Item2)).ToList();
        Assert.Equal(1, steps.Zip(steps.Skip(1), (a, b) => a != b).Count(changed => changed));
    }

    [Fact]
    public void The_search_state_carries_from_one_search_to_the_next()
    {
        Map map = GridMaps.Open(20, 12);
        var finder = new Finder();
        finder.Initialization(map);
        finder.GetPath(5, 5, 9, 5);
        PathNode middle = map.Grid[9][5];
        int before = middle.G;
        Assert.Equal(4000 + Finder.TURN_PENALTY, before);
        // Direction 7 is one column to the right, the way the second search sets out. It has to be
        // read now, because that search writes a new direction into the neighbours it lists, the
        // old start included.
        int firstStepPenalty = middle.dir == 7 ? 0 : Finder.TURN_PENALTY;

        finder.GetPath(9, 5, 12, 5);

        // The start keeps its cost and the direction the last listing gave it.
        Assert.Equal(before + 3000 + firstStepPenalty, map.Grid[12][5].G);
    }

    /// <summary>
    /// Offsets are column, then row. The first four entries show the order among cells two steps
    /// away, counted along the axes: (-2, 0) comes first, then (-1, -1), then (-1, 1), and (1, 1)
    /// is still found when the others are closed. A cross-only cell is passed over like a blocked
    /// one. The last entry closes the 11 by 11 square around the target, and the open cells beyond
    /// it are not accepted.
    /// </summary>
    public static TheoryData<string[], (int, int)?> BlockedTargets => new()
    {
        // Around a target at (12, 12), cells listed as blocked ('#') or cross-only ('='), by offset.
        { ["0,0", "-1,0", "1,0", "0,-1", "0,1"], (10, 12) },
        { ["0,0", "-1,0", "1,0", "0,-1", "0,1", "-2,0", "-1,-1"], (11, 13) },
        { ["0,0", "-1,0", "1,0", "0,-1", "0,1", "=-2,0"], (11, 11) },
        { ["0,0", "-1,0", "1,0", "0,-1", "0,1", "-2,0", "-1,-1", "-1,1", "0,-2", "0,2", "1,-1", "2,0"], (13, 13) },
        { Enumerable.Range(-5, 11).SelectMany(i => Enumerable.Range(-5, 11).Select(j => $"{i},{j}")).ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(BlockedTargets))]
    public void A_blocked_target_moves_to_the_nearest_cell_a_unit_may_stand_on(string[] cells, (int, int)? expected)
    {
        var rows = Enumerable.Repeat(new string('.', 26), 26).Select(r => r.ToCharArray()).ToArray();
        foreach (string cell in cells)
        {
            bool crossOnly = cell.StartsWith('=');
            int[] offset = cell.TrimStart('=').Split(',').Select(int.Parse).ToArray();
            rows[12 + offset[1]][12 + offset[0]] = crossOnly ? '=' : '#';
        }
        Map map = GridMaps.FromRows(rows.Select(r => new string(r)).ToArray());

        Point[]? path = Path(On(map), map, (3, 3), (12, 12));

        if (expected is not (int, int) cell2)
        {
            Assert.Null(path);
            return;
        }
        Assert.NotNull(path);
        Assert.Equal(GridMaps.Centre(map, cell2.Item1, cell2.Item2), path[^1]);
    }

    [Theory]
    [InlineData(1, 5, false)]
    [InlineData(2, 5, true)]
    [InlineData(9, 5, true)]
    [InlineData(10, 5, false)]
    [InlineData(5, 1, false)]
    [InlineData(5, 10, false)]
    public void Targets_in_the_two_cell_margin_give_none(int column, int row, bool found)
    {
        // On 12 columns the usable ones are 2 to 9, and the same holds for rows: 1 and 10 lie in
        // the margin though their cells are open.
        Map map = GridMaps.Open(12, 12);
        Assert.Equal(found, Path(On(map), map, (5, 5), (column, row)) != null);
    }

    [Fact]
    public void Unreachable_targets_give_none_unless_the_unit_stands_on_a_blocked_cell()
    {
        Map map = GridMaps.FromRows(
            "..........",
            "..........",
            "......###.",
            "..#...#.#.",
            "......###.",
            "..........",
            "..........");
        PathFinder finder = On(map);
        Point target = GridMaps.Centre(map, 7, 3);

        // Cell (7, 3) is itself open, so no nearby cell replaces it, but the eight cells around it
        // are walls.
        Assert.Null(Path(finder, map, (3, 3), (7, 3)));
        // Standing on a blocked cell, the unit is sent straight at the target.
        Assert.Equal([new Point(0, 0), target], Path(finder, map, (2, 3), (7, 3))!);
        // A path starting on a blocked cell is searched like any other.
        Assert.Equal(GridMaps.Centre(map, 4, 4), Path(finder, map, (2, 3), (4, 4))![^1]);
    }

    [Fact]
    public void Flying_and_staying_in_the_cell_go_straight_to_the_point()
    {
        Map map = GridMaps.Open(12, 12);
        PathFinder finder = On(map);
        Point start = GridMaps.Centre(map, 5, 5);

        // The goal is returned as given, not moved to a cell's centre; the second call differs
        // from the start by 0.01, too little to leave the cell.
        Assert.Equal([new Point(0, 0), new Point(99f, -3f)], finder.GetPath(start.X, start.Y, 99f, -3f, 1)!);
        Assert.Equal([new Point(0, 0), new Point(start.X + 0.01f, start.Y)], finder.GetPath(start.X, start.Y, start.X + 0.01f, start.Y, 0)!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Smoothed_cells_are_straight_runs_or_see_each_other(int seed)
    {
        var random = new Random(seed);
        var rows = Enumerable.Range(0, 40).Select(_ => new string(Enumerable.Range(0, 40)
            .Select(_ => random.NextDouble() < 0.25 ? '#' : '.').ToArray())).ToArray();
        Map map = GridMaps.FromRows(rows);
        PathFinder finder = On(map);
        int checkedPaths = 0;
        for (int q = 0; q < 60; q++)
        {
            int sc = random.Next(2, 38), sr = random.Next(2, 38), tc = random.Next(2, 38), tr = random.Next(2, 38);
            if (map.Grid[sc][sr].Status == 1 || map.Grid[tc][tr].Status == 1)
            {
                continue;
            }
            List<PathNode> cells = finder.FloydAdvance(finder.Finder.GetPath(sc, sr, tc, tr));
            if (cells.Count == 0)
            {
                continue;
            }
            checkedPaths++;
            Assert.Equal((tc, tr), (cells[^1].X, cells[^1].Y));
            // Way points must be copies, since later searches write costs and parents into the
            // grid's own nodes.
            Assert.DoesNotContain(cells, c => ReferenceEquals(c, map.Grid[c.X][c.Y]));
            for (int k = 0; k + 1 < cells.Count; k++)
            {
                PathNode a = cells[k], b = cells[k + 1];
                Assert.Equal(0, a.Status);
                // Either proof will do. The search tests only the cells it steps on, so a merged
                // diagonal may pass between two walls that touch at a corner, which the line test
                // need not allow.
                Assert.True(OpenRun(map, a, b) || !finder.HasObstacle(a, b), $"query {q}: ({a.X}, {a.Y}) to ({b.X}, {b.Y}) crosses a wall");
            }
        }
        Assert.True(checkedPaths > 10);
    }

    /// <summary>Whether two cells lie on one straight or diagonal line of open cells (a merged run of the search).</summary>
    static bool OpenRun(Map map, PathNode a, PathNode b)
    {
        // Offsets 4 and 2 are on no such line and give false. Offsets 3 and -3 give three steps,
        // each one column on and one row back; the cells checked are those after a, with b the
        // last. Equal cells give zero steps and true.
        int dx = b.X - a.X, dy = b.Y - a.Y;
        if (dx != 0 && dy != 0 && Math.Abs(dx) != Math.Abs(dy))
        {
            return false;
        }
        int steps = Math.Max(Math.Abs(dx), Math.Abs(dy));
        return Enumerable.Range(1, steps).All(s => map.Grid[a.X + s * Math.Sign(dx)][a.Y + s * Math.Sign(dy)].Status != 1);
    }

    [Fact]
    public void Cells_units_may_only_cross_are_no_way_points()
    {
        Map map = GridMaps.FromRows(
            "............",
            "............",
            "..######....",
            "..#......#..",
            "..#.=======.",
            "..#......#..",
            "..######....",
            "............",
            "............");
        PathFinder finder = On(map);

        Point[] path = Path(finder, map, (3, 4), (8, 3))!;

        // The leading (0, 0) and the target are dropped, and the points between are mapped back to
        // cells, whose Grid_ex value must not be 1.
        Assert.All(path.Skip(1).SkipLast(1), p => Assert.NotEqual(1, map.Grid_ex[Cell(map, p).Item1][Cell(map, p).Item2]));
        Assert.DoesNotContain(finder.Finder.GetNeighboursByXYAndLevel(5, 3, 1), n => n.Y == 4);
    }

    [Fact]
    public void Crossed_cells_are_listed_at_each_column_boundary()
    {
        Map map = GridMaps.Open(10, 10);
        PathFinder finder = On(map);
        PathNode a = map.Grid[2][2], b = map.Grid[6][4];

        // Between the cell centres the line moves half a row per column: it meets x = 3, 4, 5 and
        // 6 at 2.75, 3.25, 3.75 and 4.25, which gives rows 2, 3, 3 and 4. The starting cell (2, 2)
        // is not listed.
        Assert.Equal([(3, 2), (4, 3), (5, 3), (6, 4)], finder.GetLineCrossNodes(a, b, 10, 10).Select(n => (n.X, n.Y)));
        // Going left the boundary taken is the cell's own left edge: the first cell is listed, the last is not.
        Assert.Equal([(6, 4), (5, 3), (4, 3), (3, 2)], finder.GetLineCrossNodes(b, a, 10, 10).Select(n => (n.X, n.Y)));
    }

    [Fact]
    public void The_obstacle_test_agrees_with_the_listed_crossed_cells()
    {
        var random = new Random(7);
        var rows = Enumerable.Range(0, 30).Select(_ => new string(Enumerable.Range(0, 34)
            .Select(_ => random.NextDouble() < 0.2 ? '#' : '.').ToArray())).ToArray();
        Map map = GridMaps.FromRows(rows);
        PathFinder finder = On(map);
        int blocked = 0;
        for (int q = 0; q < 3000; q++)
        {
            PathNode a = map.Grid[random.Next(34)][random.Next(30)], b = map.Grid[random.Next(34)][random.Next(30)];
            bool listed = finder.GetLineCrossNodes(a, b, 34, 30).Any(n => n.Status == 1);
            Assert.True(listed == finder.HasObstacle(a, b), $"({a.X}, {a.Y}) to ({b.X}, {b.Y}): listed {listed}");
            blocked += listed ? 1 : 0;
        }
        // Both answers must come up at least 300 times in the 3000 pairs, or the agreement would
        // say little.
        Assert.InRange(blocked, 300, 2700);
    }

    /// <summary>
    /// The eight numbers are two points on each of two lines. The second entry swaps the lines of
    /// the first, so the vertical one is tried in both places. In the third, y = x + 1 meets y = 3
    /// at x = 2. Each crossing lies between the end points of both lines, so the data does not
    /// settle what happens when lines meet only if extended.
    /// </summary>
    public static TheoryData<float[], float[]?> Crossings => new()
    {
        { [0, 0, 4, 2, 3, -1, 3, 9], [3, 1.5f] },
        { [3, -1, 3, 9, 0, 0, 4, 2], [3, 1.5f] },
        { [0, 1, 4, 5, 0, 3, 9, 3], [2, 3] },
        { [0, 0, 2, 2, 0, 2, 2, 0], [1, 1] },
        { [0, 0, 2, 2, 1, 0, 3, 2], null },
        { [1, 0, 1, 5, 2, 0, 2, 5], null },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Line_crossings_handle_vertical_horizontal_and_parallel_lines(float[] lines, float[]? expected)
    {
        bool found = PathFinder.GetCollisionPoint(new Point(lines[0], lines[1]), new Point(lines[2], lines[3]),
            new Point(lines[4], lines[5]), new Point(lines[6], lines[7]), out Point point);
        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(new Point(expected[0], expected[1]), point);
        }
    }
}

public class FinderAgreementTests
{
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 0.15)]
    [InlineData(3, 0.3)]
    [InlineData(4, 0.42)]
    [InlineData(5, 0.25)]
    [InlineData(6, 0.35)]
    public void The_finder_gives_the_cells_and_leaves_the_state_of_the_plain_search(int seed, double blocked)
    {
        var random = new Random(seed);
        int columns = random.Next(8, 48), rows = random.Next(8, 48);
        string[] drawn = Enumerable.Range(0, rows).Select(_ => new string(Enumerable.Range(0, columns)
            .Select(_ => random.NextDouble() < blocked ? '#' : '.').ToArray())).ToArray();
        Map map = GridMaps.FromRows(drawn), plainMap = GridMaps.FromRows(drawn);
        var finder = new Finder();
        finder.Initialization(map);
        var plain = new PlainFinder(plainMap);

        for (int q = 0; q < 150; q++)
        {
            // Mostly inside the margins; now and then in them, beyond them or negative.
            int Pick(int size) => random.Next(10) == 0 ? random.Next(-2, size + 1) : random.Next(2, size - 2);
            // One pick in ten comes from -2 to size, the others from 2 to size - 3, so refused
            // starts and targets occur beside ordinary ones.
            int sc = Pick(columns), sr = Pick(rows), tc = Pick(columns), tr = Pick(rows);
            if (q % 37 == 36)
            {
                // A cell changed between searches, as the scripts' map changes do.
                int c = random.Next(columns), r = random.Next(rows);
                // The same change goes to both maps, at queries 36, 73, 110 and 147; with only one
                // changed, the two searches would rightly differ.
                byte status = (byte)(map.Grid[c][r].Status == 1 ? 0 : 1);
                map.Grid[c][r].Status = status;
                plainMap.Grid[c][r].Status = status;
            }
            var found = finder.GetPath(sc, sr, tc, tr).Select(n => (n.X, n.Y)).ToList();
            var expected = plain.GetPath(sc, sr, tc, tr).Select(n => (n.X, n.Y)).ToList();
            Assert.True(expected.SequenceEqual(found), $"query {q} ({sc}, {sr}) to ({tc}, {tr}): {found.Count} cells, plain {expected.Count}");
            // The whole grid is compared after each query, because costs and directions left
            // behind feed the next search; a difference is caught at the query that made it.
            for (int c = 0; c < columns; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    PathNode a = map.Grid[c][r], b = plainMap.Grid[c][r];
                    if (a.G != b.G || a.H != b.H || a.dir != b.dir || (a.Parent?.X, a.Parent?.Y) != (b.Parent?.X, b.Parent?.Y))
                    {
                        Assert.Fail($"after query {q} cell ({c}, {r}): {a} dir {a.dir}, plain {b} dir {b.dir}");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_node_keeps_its_values_when_its_map_is_taken_and_when_the_grid_is_replaced()
    {
        Map map = GridMaps.Open(12, 12);
        PathNode node = map.Grid[5][5];
        node.G = 7;
        node.H = 3;
        node.dir = 4;
        node.Parent = map.Grid[4][4];
        var finder = new Finder();
        finder.Initialization(map);
        Assert.Equal((7, 3, 4), (node.G, node.H, node.dir));
        Assert.Same(map.Grid[4][4], node.Parent);

        // A copy's parent is not a node of the grid: it stays a reference.
        PathNode outside = node.Clone();
        map.Grid[6][6].Parent = outside;
        Assert.Same(outside, map.Grid[6][6].Parent);

        Map other = GridMaps.Open(12, 12);
        // The two maps now share the node objects of column 3, so a cost written through the old
        // map must be seen through the new one after the finder has moved on.
        other.Grid[3] = map.Grid[3];
        finder.Initialization(other);
        Assert.Same(map.Grid[3][3], other.Grid[3][3]);
        map.Grid[3][3].G = 11;
        Assert.Equal(11, other.Grid[3][3].G);
        Assert.Equal((7, 3), (node.G, node.H));
    }
}
