using QuillMoor.Client.GameWorld;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Bezier paths for the scripts that build their scene themselves instead of taking it from a template: a
/// path's control points are the children of one object, in order, read when the path plays.
/// </summary>
/// <example>
/// local points = SceneObject.Create("EnterPath", root)
/// SceneObject.Create("P1", points).Transform:SetPosition(0, 0, 0)
/// SceneObject.Create("P2", points).Transform:SetPosition(4, 2, 0)
/// local move = root:AddComponent("BeizierMove")
/// move:AddPath("enter", points, 2.5, 40)
/// move:ShowCameraMove(SceneObject.Find("MainCamera"), "enter", function(done) end, nil)
/// </example>
public static class BeizierMoveApi
{
    /// <summary>Adds (or replaces) the path of this name: the children of <paramref name="points"/>, played in <paramref name="moveTime"/> seconds.</summary>
    [LuaExport]
    public static void AddPath(this BeizierMove move, string name, SceneObject points, float moveTime, int precision = 50)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (precision < 1 || precision > 10000)
        {
            throw new ArgumentOutOfRangeException(nameof(precision), precision, "a path is sampled into 1 to 10000 pieces");
        }
        var path = new BzrPathInfo { name = name, moveTime = moveTime, precision = precision, posList = points.Transform.Children.ToList() };
        move.pathInfoList = move.pathInfoList.Where(p => p.name != name).Append(path).ToArray();
    }
}
