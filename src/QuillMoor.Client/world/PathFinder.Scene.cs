using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

// What the path finder does with the scene: taps on the map and line-of-sight tests against colliders.
public sealed partial class PathFinder
{
    /// <summary>The scripts' method told where the map was tapped.</summary>
    public const string MAP_CLICK = "MapClick";

    /// <summary>The layer whose objects swallow taps instead of the map.</summary>
    public const string UI_LAYER_NAME = "UI";

    readonly SceneMgr? sm;

    public PathFinder(SceneMgr? sceneManager = null)
    {
        sm = sceneManager;
    }

    /// <summary>
    /// Casts a ray from the main camera through a screen point; a hit on anything but the "UI" layer is
    /// reported to the scripts' scene manager as "MapClick"(x, y of the hit). Clears the current click object.
    /// </summary>
    [LuaExport]
    public void MoveToPointByScreenClick(float screenX, float screenY)
    {
        World? world = sm?.World;
        Camera? camera = world?.Graphics.MainCamera;
        if (world == null || camera == null)
        {
            return;
        }
        if (!Physics2D.Of(world).RaycastFromScreen(camera, new Vector2(screenX, screenY), out RaycastHit2D hit))
        {
            return;
        }
        sm!.CurrentClickObject = null;
        if (hit.Layer == LayerMask.NameToLayer(UI_LAYER_NAME))
        {
            return;
        }
        sm.Lua_SceneManager?.CallMethod(MAP_CLICK, (double)hit.Point.X, (double)hit.Point.Y);
    }

    public void MoveToPointByScreenClick(Vector2 screenPoint) => MoveToPointByScreenClick(screenPoint.X, screenPoint.Y);

    /// <summary>
    /// Thins a node list by the physics line test between the nodes' centres: from an anchor, the node
    /// before the first one the anchor cannot see is kept and that unseen node becomes the anchor. The
    /// first node is always kept; a last node the anchor sees is not.
    /// </summary>
    public List<PathNode> LineOfSight(List<PathNode> nodes)
    {
        var result = new List<PathNode>();
        if (nodes.Count == 0)
        {
            return result;
        }
        World? world = sm?.World;
        Physics2D? physics = world == null ? null : Physics2D.Of(world);
        result.Add(nodes[0]);
        PathNode anchor = nodes[0];
        for (int k = 1; k < nodes.Count; k++)
        {
            Vector3 from = anchor.WorldPosition, to = nodes[k].WorldPosition;
            if (physics != null && physics.Linecast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), out _))
            {
                result.Add(nodes[k - 1]);
                if (k == nodes.Count - 1)
                {
                    result.Add(nodes[k]);
                }
                else
                {
                    anchor = nodes[k];
                }
            }
        }
        return result;
    }
}
