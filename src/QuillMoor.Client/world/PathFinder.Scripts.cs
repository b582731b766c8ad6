using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

// The way points as the scripts get them: one flat list x1, y1, x2, y2, ... (element pairs are the
// points of the C# results, (0, 0) first), or nil when there is no way.
public sealed partial class PathFinder
{
    [LuaExport("GetPath")]
    public double[]? GetPathForScripts(float ux, float uy, float tx, float ty, int flyTo) => Flat(GetPath(ux, uy, tx, ty, flyTo));

    [LuaExport("MoveTo")]
    public double[]? MoveToForScripts(SceneObject unit, float tx, float ty, int flyTo) => Flat(MoveTo(unit, tx, ty, flyTo));

    [LuaExport("MoveToRoadPoint")]
    public double[]? MoveToRoadPointForScripts(SceneObject unit, int flyTo) => Flat(MoveToRoadPoint(unit, flyTo));

    static double[]? Flat(Point[]? points)
    {
        if (points == null)
        {
            return null;
        }
        var flat = new double[points.Length * 2];
        for (int i = 0; i < points.Length; i++)
        {
            flat[2 * i] = points[i].X;
            flat[2 * i + 1] = points[i].Y;
        }
        return flat;
    }
}
