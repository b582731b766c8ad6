using System.Numerics;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

// The hit test: graphics of all canvases top-down, then world colliders through the cameras.
public sealed partial class EventSystem
{
    readonly List<Canvas> canvasOrder = new();
    readonly List<Camera> cameraOrder = new();
    readonly List<RaycastHit2D> worldHits = new();
    static readonly Comparison<Camera> byDepthDescending = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The topmost object under a screen point; user interface before world.</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastResult result)
    {
        World world = World ?? throw new InvalidOperationException("the event system is not in a world");
        if (RaycastUI(world, screenPoint, null, out result))
        {
            return true;
        }
        return SendToWorld && RaycastWorld(world, screenPoint, null, out result);
    }

    /// <summary>Everything under a screen point, topmost first: graphics, then colliders (by camera depth, then distance).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        World world = World ?? throw new InvalidOperationException("the event system is not in a world");
        RaycastUI(world, screenPoint, results, out _);
        if (SendToWorld)
        {
            RaycastWorld(world, screenPoint, results, out _);
        }
    }

    /// <summary>
    /// Canvases in hit order; in each, its graphics from last drawn to first. A graphic counts when it takes
    /// hits and its own test accepts the point; one that refuses lets the point through to the next.
    /// </summary>
    bool RaycastUI(World world, Vector2 screenPoint, List<RaycastResult>? all, out RaycastResult result)
    {
        result = default;
        CanvasManager? manager = world.GetModule<CanvasManager>();
        if (manager == null)
        {
            return false;
        }
        manager.GetHitTestOrder(canvasOrder);
        bool found = false;
        foreach (Canvas canvas in canvasOrder)
        {
            Camera? camera = canvas.EventCamera;
            if (camera != null && (!camera.IsActiveAndEnabled || !camera.PixelRect.Contains(screenPoint)))
            {
                continue;
            }
            List<Graphic> graphics = canvas.CollectGraphics();
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                Graphic g = graphics[i];
                if (!g.RaycastTarget || !g.Raycast(screenPoint, camera))
                {
                    continue;
                }
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, screenPoint, camera, out Vector3 point);
                var hit = new RaycastResult(g.SceneObject, g, null, canvas, camera, point, 0);
                if (all == null)
                {
                    canvasOrder.Clear();
                    result = hit;
                    return true;
                }
                all.Add(hit);
                if (!found)
                {
                    result = hit;
                    found = true;
                }
            }
        }
        canvasOrder.Clear();
        return found;
    }

    /// <summary>Cameras from the highest depth down that see the point (not those drawing into textures); the first with a hit wins.</summary>
    bool RaycastWorld(World world, Vector2 screenPoint, List<RaycastResult>? all, out RaycastResult result)
    {
        result = default;
        Physics2D? physics = world.GetModule<Physics2D>();
        if (physics == null || physics.Colliders.Count == 0)
        {
            return false;
        }
        cameraOrder.Clear();
        foreach (Camera c in world.Graphics.Cameras)
        {
            if (c.TargetTexture == null && c.PixelRect.Contains(screenPoint))
            {
                cameraOrder.Add(c);
            }
        }
        cameraOrder.Sort(byDepthDescending);
        bool found = false;
        foreach (Camera camera in cameraOrder)
        {
            Ray ray = camera.ScreenPointToRay(screenPoint);
            float length = MathF.Max(0, camera.FarClipPlane - camera.NearClipPlane);
            int mask = WorldEventMask & camera.CullingMask;
            worldHits.Clear();
            if (all == null)
            {
                if (physics.GetRayIntersection(ray, out RaycastHit2D nearest, length, mask))
                {
                    result = new RaycastResult(nearest.SceneObject, null, nearest.Collider, null, camera, nearest.WorldPoint, nearest.Distance);
                    cameraOrder.Clear();
                    return true;
                }
                continue;
            }
            physics.GetRayIntersectionAll(ray, worldHits, length, mask);
            foreach (RaycastHit2D h in worldHits)
            {
                var r = new RaycastResult(h.SceneObject, null, h.Collider, null, camera, h.WorldPoint, h.Distance);
                all.Add(r);
                if (!found)
                {
                    result = r;
                    found = true;
                }
            }
        }
        worldHits.Clear();
        cameraOrder.Clear();
        return found;
    }
}
