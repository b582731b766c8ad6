using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// The map's tap surface: a tap on it (or a unit tap passed on by a unit that does not take taps) goes to
/// the path finder, which reports "MapClick" to the scripts. While <see cref="islock"/> is set map taps
/// are ignored.
/// </summary>
public sealed class MapClicker : Component
{
#pragma warning disable IDE1006 // names fixed by the script contract
    /// <summary>When set, map taps are ignored.</summary>
    [LuaExport]
    public bool islock;

    /// <summary>The scene manager's path finder, taken when the component starts (or at the first tap).</summary>
    public PathFinder? pathFinder;
#pragma warning restore IDE1006

    public void Click(Vector2 point)
    {
        if (islock)
        {
            return;
        }
        pathFinder ??= GameContext.GetInstance().sceneManager?.PathFinder;
        pathFinder?.MoveToPointByScreenClick(point.X, point.Y);
    }

    protected override void Start() => pathFinder ??= GameContext.GetInstance().sceneManager?.PathFinder;

    protected override void OnPointerClick(PointerEvent pointer) => Click(pointer.Position);
}
