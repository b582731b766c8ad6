using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Conversions between screen pixels (origin bottom left) and user-interface rectangles. The camera is the
/// canvas's camera; null stands for a screen-overlay canvas, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen pixel of a world point; z is dropped.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        Vector3 s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where the ray through a screen point meets the plane of the rectangle, in world space. False when the
    /// ray runs along the plane (a rectangle seen edge on).
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.RefreshWithAncestors();
        worldPoint = Vector3.Zero;
        Ray ray = camera?.ScreenPointToRay(screenPoint) ?? new Ray(new Vector3(screenPoint, -1000f), Vector3.UnitZ);
        Matrix4x4 m = rect.Transform.WorldMatrix;
        Vector3 origin = m.Translation;
        Vector3 normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        if (normal.LengthSquared() < 1e-20f)
        {
            return false;
        }
        normal = Vector3.Normalize(normal);
        float along = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(along) < 1e-6f)
        {
            return false;
        }
        // A line, not a half-line: canvases of an orthographic camera may sit behind its near plane.
        float t = Vector3.Dot(origin - ray.Origin, normal) / along;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The point of the rectangle's own space (origin at the pivot) under a screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world))
        {
            return false;
        }
        if (!Matrix4x4.Invert(rect.Transform.WorldMatrix, out Matrix4x4 inverse))
        {
            return false;
        }
        Vector3 local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle, edges included.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local))
        {
            return false;
        }
        Rect r = rect.Rect;
        return local.X >= r.x && local.X <= r.XMax && local.Y >= r.y && local.Y <= r.YMax;
    }

    /// <summary>The screen pixel of a point in the rectangle's own space.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.RefreshWithAncestors();
        return WorldToScreenPoint(camera, rect.Transform.TransformPoint(new Vector3(localPoint, 0)));
    }
}
