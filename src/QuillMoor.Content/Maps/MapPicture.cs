using QuillMoor.Client.GameWorld;
using QuillMoor.Content.Art;
using QuillMoor.Engine;

namespace QuillMoor.Content.Maps;

/// <summary>
/// Draws a map's picture from its recipe: every pixel takes the terrain colour of the cell under it, found
/// with the client's own <see cref="Map.ToGrid"/>, so the picture and the walk grid cannot disagree.
/// Cell edges are shaded a little darker so the diamond grid shows. The picture spans world X from 0 to
/// the map's width and world Y from −height/2 to +height/2 (row 0 of the picture is the top).
/// </summary>
public static class MapPicture
{
    public static byte[] Paint(MapRecipe recipe, Map map)
    {
        int width = Math.Max(1, (int)Math.Round(map.Width * recipe.pictureScale));
        int height = Math.Max(1, (int)Math.Round(map.Height * recipe.pictureScale));
        if (width > Raster.MAX_SIDE || height > Raster.MAX_SIDE)
        {
            throw new ArgumentOutOfRangeException(nameof(recipe),
                $"the picture would be {width} x {height} pixels, more than {Raster.MAX_SIDE}; lower \"picture.scale\"");
        }
        var colours = recipe.terrainColours.ToDictionary(p => p.Key, p => Color.FromHex(p.Value), StringComparer.Ordinal);
        Color outside = colours.TryGetValue("outside", out Color o) ? o : Color.Clear;
        var raster = new Raster(width, height);
        double p = Map.WORLD_UNITS_PER_PIXEL;
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                double x = (px + 0.5) / recipe.pictureScale * p;
                double y = (map.Height / 2.0 - (py + 0.5) / recipe.pictureScale) * p;
                IntVector2 cell = map.ToGrid(x, y);
                if (!map.InGrid(cell.x, cell.y))
                {
                    raster.Set(px, py, outside);
                    continue;
                }
                Color c = colours[recipe.terrain[cell.y][cell.x]];
                // Distance to the nearest cell edge in cell units, from the same projection as ToGrid.
                double u = x / (2.0 * map.GridWidth) / p;
                double v = y / (2.0 * map.GridHeight) / p;
                double a = u + v, b = v - u;
                double edge = Math.Min(Math.Min(a - Math.Floor(a), Math.Ceiling(a) - a), Math.Min(b - Math.Floor(b), Math.Ceiling(b) - b));
                if (edge < 0.04)
                {
                    c = new Color(c.r * 0.85f, c.g * 0.85f, c.b * 0.85f, c.a);
                }
                raster.Set(px, py, c);
            }
        }
        return raster.ToPng();
    }
}
