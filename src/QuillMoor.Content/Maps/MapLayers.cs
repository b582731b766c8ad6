namespace QuillMoor.Content.Maps;

/// <summary>
/// What a map description holds before it is written: the header values, four layers of cell bytes
/// indexed [row][column] and the regions in id order. <see cref="MapDataWriter"/> writes it.
/// </summary>
public sealed class MapLayers
{
    public uint id;
    public uint resId;
    public uint width;
    public uint height;
    public int rows;
    public int columns;
    public int tileW;
    public int tileH;
    public string name = "";

    /// <summary>Walk grid, extra layer (1 = cross but not stop), and the two spare layers; [row][column].</summary>
    public byte[][] walkable = [];
    public byte[][] walkableEx = [];
    public byte[][] walkableEx2 = [];
    public byte[][] walkableEx3 = [];

    /// <summary>Region id → cells as (column, row), in the order they were found.</summary>
    public SortedDictionary<int, List<(int X, int Y)>> regions = new();

    public static byte[][] NewLayer(int rows, int columns)
    {
        var layer = new byte[rows][];
        for (int r = 0; r < rows; r++)
        {
            layer[r] = new byte[columns];
        }
        return layer;
    }
}
