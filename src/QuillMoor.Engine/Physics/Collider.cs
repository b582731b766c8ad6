using System.Numerics;

namespace QuillMoor.Engine.Physics;

/// <summary>
/// Base of the 2-D colliders. A collider is a shape in the world's x-y plane at its object's world z; it takes
/// its layer from the object. Enabled colliders are known to their world's <see cref="Physics2D"/>, which checks
/// trigger contacts after every fixed step and answers ray casts and point tests.
/// </summary>
/// <remarks>There are no rigid bodies: colliders never push each other, and any pair in which at least one
/// collider is a trigger reports contacts.</remarks>
public abstract class Collider : Component
{
    static long nextSerial;

    Vector2 offset;

    // Identity for contact pairs; fresh for clones (a clone must not continue its template's contacts).
    internal long serial = Interlocked.Increment(ref nextSerial);
    internal Physics2D? registry;
    internal int registryIndex = -1;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set => offset = value;
    }

    /// <summary>Triggers report contacts (start, stay, end) with every collider they overlap.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space bounding rectangle of the shape.</summary>
    public Rect Bounds => ComputeShape().bounds;

    /// <summary>Whether the world point (x, y) lies inside the shape, edges included.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    internal abstract Shape2D ComputeShape();

    /// <summary>True while the physics of its world may see it (enabled, active, not being destroyed).</summary>
    internal bool IsLive => registry != null && !destroyQueued && !SceneObject.IsDestroying;

    internal override void EnabledByEngine() => Physics2D.Of(World!).Register(this);

    internal override void DisabledByEngine() => registry?.Unregister(this);

    /// <summary>Subclasses that override this must call the base.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        serial = Interlocked.Increment(ref nextSerial);
        registry = null;
        registryIndex = -1;
    }
}
