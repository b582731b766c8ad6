using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Physics;

// Ray casts, line tests and point tests.
public sealed partial class Physics2D
{
    static readonly IComparer<RaycastHit2D> nearestFirst = Comparer<RaycastHit2D>.Create(static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.serial.CompareTo(b.Collider.serial);
    });

    bool Sees(Collider c, int layerMask) =>
        c.IsLive && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    /// <summary>The nearest collider that a ray in the x-y plane meets within <paramref name="distance"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        hit = default;
        if (direction.LengthSquared() == 0 || !(distance >= 0))
        {
            return false;
        }
        Vector2 dir = Vector2.Normalize(direction);
        bool found = false;
        foreach (Collider c in colliders)
        {
            if (!Sees(c, layerMask))
            {
                continue;
            }
            Shape2D s = c.ComputeShape();
            if (s.Raycast(origin, dir, distance, out float t, out Vector2 n) && (!found || t < hit.Distance || (t == hit.Distance && c.serial < hit.Collider.serial)))
            {
                Vector2 p = origin + dir * t;
                hit = new RaycastHit2D(c, new Vector3(p, s.z), n, t);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider that a ray in the x-y plane meets, nearest first; returns the count added.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (direction.LengthSquared() == 0 || !(distance >= 0))
        {
            return 0;
        }
        Vector2 dir = Vector2.Normalize(direction);
        int start = results.Count;
        foreach (Collider c in colliders)
        {
            if (Sees(c, layerMask))
            {
                Shape2D s = c.ComputeShape();
                if (s.Raycast(origin, dir, distance, out float t, out Vector2 n))
                {
                    Vector2 p = origin + dir * t;
                    results.Add(new RaycastHit2D(c, new Vector3(p, s.z), n, t));
                }
            }
        }
        results.Sort(start, results.Count - start, nearestFirst);
        return results.Count - start;
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector2 start, Vector2 end, out RaycastHit2D hit, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        Vector2 d = end - start;
        float length = d.Length();
        if (length == 0)
        {
            hit = default;
            Collider? c = OverlapPoint(start, layerMask);
            if (c == null)
            {
                return false;
            }
            hit = new RaycastHit2D(c, new Vector3(start, c.ComputeShape().z), Vector2.Zero, 0);
            return true;
        }
        return Raycast(start, d, out hit, length, layerMask);
    }

    /// <summary>
    /// A ray in space against the colliders, each standing in the x-y plane at its own z: the ray crosses that
    /// plane and hits when the crossing lies inside the shape. Nearest crossing first. A ray parallel to the
    /// plane meets nothing.
    /// </summary>
    public bool GetRayIntersection(Ray ray, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        hit = default;
        bool found = false;
        foreach (Collider c in colliders)
        {
            if (Sees(c, layerMask) && Cross(c, ray, distance, out RaycastHit2D h)
                && (!found || h.Distance < hit.Distance || (h.Distance == hit.Distance && c.serial < hit.Collider.serial)))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public int GetRayIntersectionAll(Ray ray, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        ArgumentNullException.ThrowIfNull(results);
        int start = results.Count;
        foreach (Collider c in colliders)
        {
            if (Sees(c, layerMask) && Cross(c, ray, distance, out RaycastHit2D h))
            {
                results.Add(h);
            }
        }
        results.Sort(start, results.Count - start, nearestFirst);
        return results.Count - start;
    }

    /// <summary>
    /// The ray from <paramref name="camera"/> through a screen pixel, between its near and far planes, against
    /// the layers the camera draws (and <paramref name="layerMask"/>).
    /// </summary>
    public bool RaycastFromScreen(Camera camera, Vector2 screenPoint, out RaycastHit2D hit, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Ray ray = camera.ScreenPointToRay(screenPoint);
        float length = MathF.Max(0, camera.FarClipPlane - camera.NearClipPlane);
        return GetRayIntersection(ray, out hit, length, layerMask & camera.CullingMask);
    }

    static bool Cross(Collider c, Ray ray, float maxDistance, out RaycastHit2D hit)
    {
        hit = default;
        Shape2D s = c.ComputeShape();
        if (MathF.Abs(ray.Direction.Z) < 1e-6f)
        {
            return false;
        }
        float t = (s.z - ray.Origin.Z) / ray.Direction.Z;
        if (t < 0 || t > maxDistance)
        {
            return false;
        }
        Vector3 p = ray.GetPoint(t);
        if (!s.Contains(new Vector2(p.X, p.Y)))
        {
            return false;
        }
        hit = new RaycastHit2D(c, new Vector3(p.X, p.Y, s.z), Vector2.Zero, t);
        return true;
    }

    /// <summary>A collider containing the point, or null; when several do, the one with the smallest z (nearest a camera looking along +z).</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        Collider? best = null;
        float bestZ = 0;
        foreach (Collider c in colliders)
        {
            if (!Sees(c, layerMask))
            {
                continue;
            }
            Shape2D s = c.ComputeShape();
            if (s.Contains(point) && (best == null || s.z < bestZ || (s.z == bestZ && c.serial < best.serial)))
            {
                best = c;
                bestZ = s.z;
            }
        }
        return best;
    }

    /// <summary>Every collider containing the point; returns the count added.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider> results, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        ArgumentNullException.ThrowIfNull(results);
        int added = 0;
        foreach (Collider c in colliders)
        {
            if (Sees(c, layerMask) && c.ComputeShape().Contains(point))
            {
                results.Add(c);
                added++;
            }
        }
        return added;
    }

    /// <summary>Whether two colliders overlap now (for any pair, triggers or not).</summary>
    public static bool AreOverlapping(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        Shape2D sa = a.ComputeShape();
        Shape2D sb = b.ComputeShape();
        return sa.bounds.XMax >= sb.bounds.x && sb.bounds.XMax >= sa.bounds.x
            && sa.bounds.YMax >= sb.bounds.y && sb.bounds.YMax >= sa.bounds.y && sa.Overlaps(sb);
    }
}
