using System.Numerics;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Bench;

/// <summary>
/// The reference grid of the path-finding peers (grid512.txt: "W H", H rows of '.' and '#', then a count
/// and "sx sy tx ty" lines) as a client map. The finder never uses a two-cell margin, so the grid is
/// placed two cells in from every edge of a map four cells larger.
/// </summary>
public sealed class PathGrid
{
    public const int PAD = 2;

    PathGrid(Map map, (int sx, int sy, int tx, int ty)[] pairs, int width, int height, bool[] blocked)
    {
        Map = map;
        Pairs = pairs;
        Width = width;
        Height = height;
        Blocked = blocked;
    }

    public Map Map { get; }

    /// <summary>The file's grid size, without the padding.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The file's blocked cells, y × <see cref="Width"/> + x (for the reference A*).</summary>
    public bool[] Blocked { get; }

    /// <summary>Start and target cells in the file's own coordinates.</summary>
    public (int sx, int sy, int tx, int ty)[] Pairs { get; }

    /// <summary>The file: QM_PATH_GRID if set, else shared/bench/grid512.txt beside or above the working folder.</summary>
    public static string Locate()
    {
        string? configured = Environment.GetEnvironmentVariable("QM_PATH_GRID");
        if (!string.IsNullOrEmpty(configured))
        {
            return configured;
        }
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "shared", "bench", "grid512.txt");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        throw new FileNotFoundException("grid512.txt not found: set QM_PATH_GRID to its path");
    }

    public static PathGrid Load(string path)
    {
        string[] lines = File.ReadAllLines(path);
        string[] size = lines[0].Split(' ');
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        if (width is < 1 or > 4096 || height is < 1 or > 4096 || lines.Length < height + 2)
        {
            throw new InvalidDataException($"{path}: bad grid size {width} x {height}");
        }
        int columns = width + 2 * PAD, rows = height + 2 * PAD;
        var map = new Map
        {
            MapId = 512,
            Row = (ushort)rows,
            Collumn = (ushort)columns,
            GridWidth = 32,
            GridHeight = 16,
            Width = (uint)(64 * columns),
            Height = (uint)(32 * rows),
        };
        map.ComputeDerived();
        map.Grid = new PathNode[columns][];
        map.Grid_ex = new int[columns][];
        map.Grid_ex2 = new int[columns][];
        map.Grid_ex3 = new int[columns][];
        var blockedCells = new bool[width * height];
        for (int c = 0; c < columns; c++)
        {
            map.Grid[c] = new PathNode[rows];
            map.Grid_ex[c] = new int[rows];
            map.Grid_ex2[c] = new int[rows];
            map.Grid_ex3[c] = new int[rows];
            for (int r = 0; r < rows; r++)
            {
                int x = c - PAD, y = r - PAD;
                bool blocked = x < 0 || y < 0 || x >= width || y >= height || lines[1 + y][x] == '#';
                if (x >= 0 && y >= 0 && x < width && y < height)
                {
                    blockedCells[y * width + x] = blocked;
                }
                map.Grid[c][r] = new PathNode(c, r, blocked ? (byte)1 : (byte)0, new Vector3(map.ToPixCenter(c, r), 0f));
            }
        }
        int count = int.Parse(lines[1 + height]);
        if (count < 0 || lines.Length < height + 2 + count)
        {
            throw new InvalidDataException($"{path}: bad pair count {count}");
        }
        var pairs = new (int, int, int, int)[count];
        for (int i = 0; i < count; i++)
        {
            int[] v = lines[2 + height + i].Split(' ').Select(int.Parse).ToArray();
            pairs[i] = (v[0], v[1], v[2], v[3]);
        }
        return new PathGrid(map, pairs, width, height, blockedCells);
    }

    /// <summary>The world point at the centre of a cell given in the file's coordinates.</summary>
    public Point Centre(int x, int y)
    {
        Vector2 p = Map.ToPixCenter(x + PAD, y + PAD);
        return new Point(p.X, p.Y);
    }
}
