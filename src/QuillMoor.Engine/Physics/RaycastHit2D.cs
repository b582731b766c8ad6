using System.Numerics;

namespace QuillMoor.Engine.Physics;

/// <summary>What a ray cast or line test hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider collider, Vector3 worldPoint, Vector2 normal, float distance)
    {
        Collider = collider;
        WorldPoint = worldPoint;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The layer of the hit object.</summary>
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>The hit point; z is the plane of the collider for rays from a camera, else the ray's own z.</summary>
    public Vector3 WorldPoint { get; }

    public Vector2 Point => new(WorldPoint.X, WorldPoint.Y);

    /// <summary>Surface normal at the hit in the x-y plane; against the ray when it started inside the shape.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance along the ray from its origin.</summary>
    public float Distance { get; }

    public override string ToString() => $"RaycastHit2D({Collider.Name} at {WorldPoint}, {Distance})";
}
