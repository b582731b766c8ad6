using System.Globalization;
using System.Text;
using System.Text.Json;
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Content.Maps;

/// <summary>
/// Writes a map description ("map_data_{id}.json") in the form the client decodes: header numbers, then
/// each layer as one entry per row of [value, count] runs. A row's trailing zero cells are not written
/// (the decoder fills unreached cells with 0), and an all-zero layer is written as rows of no runs up to
/// its last non-empty row. Keys come in a fixed order and the text has no time or machine in it, so the
/// same layers give the same bytes.
/// </summary>
public static class MapDataWriter
{
    public static byte[] Write(MapLayers map)
    {
        var text = new StringBuilder();
        text.Append("{\n");
        Number(text, MapData.KEY_ID, map.id);
        Number(text, MapData.KEY_RES_ID, map.resId);
        Number(text, MapData.KEY_WIDTH, map.width);
        Number(text, MapData.KEY_HEIGHT, map.height);
        Number(text, MapData.KEY_ROWS, (uint)map.rows);
        Number(text, MapData.KEY_COLS, (uint)map.columns);
        Number(text, MapData.KEY_TILE_W, (uint)map.tileW);
        Number(text, MapData.KEY_TILE_H, (uint)map.tileH);
        text.Append("  \"").Append(MapData.KEY_NAME).Append("\": ").Append(JsonSerializer.Serialize(map.name)).Append(",\n");
        Layer(text, MapData.KEY_WALKABLE, map.walkable);
        Layer(text, MapData.KEY_WALKABLE_EX, map.walkableEx);
        Layer(text, MapData.KEY_WALKABLE_EX2, map.walkableEx2);
        Layer(text, MapData.KEY_WALKABLE_EX3, map.walkableEx3);
        text.Append("  \"").Append(MapData.KEY_ACTIVE_REGION).Append("\": [");
        bool first = true;
        foreach (KeyValuePair<int, List<(int X, int Y)>> region in map.regions)
        {
            text.Append(first ? "\n    [" : ",\n    [");
            first = false;
            text.Append(region.Key.ToString(CultureInfo.InvariantCulture)).Append(", [");
            text.AppendJoin(",", region.Value.Select(p => FormattableString.Invariant($"[{p.X},{p.Y}]")));
            text.Append("]]");
        }
        text.Append(first ? "]\n" : "\n  ]\n");
        text.Append("}\n");
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    static void Number(StringBuilder text, string key, uint value) =>
        text.Append("  \"").Append(key).Append("\": ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(",\n");

    static void Layer(StringBuilder text, string key, byte[][] rows)
    {
        int last = rows.Length - 1;
        while (last >= 0 && Array.TrueForAll(rows[last], b => b == 0))
        {
            last--;
        }
        text.Append("  \"").Append(key).Append("\": [");
        for (int r = 0; r <= last; r++)
        {
            text.Append(r == 0 ? "\n    [" : ",\n    [");
            byte[] row = rows[r];
            int end = row.Length;
            while (end > 0 && row[end - 1] == 0)
            {
                end--;
            }
            int c = 0;
            bool firstRun = true;
            while (c < end)
            {
                byte value = row[c];
                int count = 1;
                // Counts are 16-bit in the format; a longer run is split.
                while (c + count < end && row[c + count] == value && count < ushort.MaxValue)
                {
                    count++;
                }
                text.Append(firstRun ? "" : ",").Append('[').Append(value).Append(',').Append(count).Append(']');
                firstRun = false;
                c += count;
            }
            text.Append(']');
        }
        text.Append(last < 0 ? "],\n" : "\n  ],\n");
    }
}
