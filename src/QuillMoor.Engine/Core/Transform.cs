/*
 * Stores a scene object's pose relative to its parent and derives the world pose from the chain of
 * parents. Only local values are stored, so the setters for world position and rotation convert to
 * local space first. The world matrix is built when asked for and cached; local setters and
 * SetParent call MarkDirty, which voids the cache here and in the descendants. SetParent also
 * moves the object between a parent's child list and the scene's root list, then has the world
 * refresh component events. Cloning and destruction use narrower link methods that leave scenes
 * and events to their callers.
 */
using System.Numerics;

namespace QuillMoor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the tree of children.
/// Matrices follow System.Numerics (row vectors): world = local × parent world.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// While this is true, worldMatrix is stale and so are the matrices of all descendants;
    /// MarkDirty relies on that to stop early.
    /// </summary>
    bool worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    /// <summary>True once its object is destroyed (see <see cref="SceneObject.IsDestroyed"/>).</summary>
    public bool IsDestroyed => SceneObject.IsDestroyed;

    public Transform? Parent => parent;

    /// <summary>
    /// This is the live list, not a copy, so a caller that may reparent children while walking it
    /// must take a snapshot first, as World.RefreshHierarchy does.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing keeps the stored rotation at unit length, so products along the parent chain
        // stay pure rotations; (0, 0, 0, 2) is stored as (0, 0, 0, 1).
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation around x, y and z in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(localRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// With scale 2 and position (1, 0, 0), the point (1, 0, 0) goes to (3, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's matrix cleans every ancestor first, so a clean transform
                // never sits under a dirty one.
                worldMatrix = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        // Concatenate applies its first argument first. The getter goes local then parent, so the
        // setter appends the parent's inverse, which cancels the parent when read back.
        set => LocalRotation = parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// A matrix that has no inverse, for instance because a scale is 0, gives the zero vector;
    /// setting Position under such a parent therefore stores a zero local position.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inverse) ? Vector3.Transform(world, inverse) : Vector3.Zero;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too. A cycle would make Root and WorldMatrix run without end.
        for (Transform? t = newParent; t != null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant");
            }
        }
        if (newParent != null && newParent.SceneObject.World != SceneObject.World)
        {
            throw new InvalidOperationException("parent and child must belong to the same world");
        }
        // The world pose has to be read before relinking, while the old parent still defines it.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        Scene? oldScene = SceneObject.Scene;

        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(SceneObject);
        }
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
        }
        else
        {
            oldScene?.AddRoot(SceneObject);
        }
        if (worldPositionStays)
        {
            // The old world pose is expressed relative to the new parent. Scale is divided per
            // axis: world scale 6 under a parent of scale 3 becomes local 2.
            LocalPosition = parent == null ? position : parent.InverseTransformPoint(position);
            LocalRotation = parent == null ? rotation : Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation));
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        // Needed when the local values are kept: reading Position above left a clean matrix that
        // still belongs to the old parent. After the setters have run, this returns at once.
        MarkDirty();
        // The new parent can change whether the object is active in the hierarchy, so its
        // components may be due enabled or disabled events.
        SceneObject.World?.RefreshHierarchy(SceneObject);
    }

    /// <summary>
    /// A root gives its place among the scene's roots, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    /// <summary>
    /// Does nothing for a root, whose order is held by the scene.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            return;
        }
        parent.children.Remove(this);
        // The limit is the count after removal: with three siblings, index 5 is clamped to 2,
        // which appends. SetAsLastSibling depends on this clamp.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a "child/grandchild" path.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken and never reconsidered: if two
            // children are called "a" and only the second has "b", the path "a/b" gives null.
            foreach (Transform child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            Transform? found = child.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Links a freshly cloned child under its cloned parent without touching scenes or events.</summary>
    internal void SetParentForClone(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// World.DestroyNow calls this only for the top of a dying hierarchy; the objects below keep
    /// their links to each other.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void MarkDirty()
    {
        if (worldDirty)
        {
            // Children of a dirty transform are dirty already: they were marked when it was.
            return;
        }
        worldDirty = true;
        foreach (Transform child in children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>
    /// A zero parent scale gives 0 rather than infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN, so such values
        // become exactly 90 or -90 degrees.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float deg = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * deg), Wrap(yaw * deg), Wrap(roll * deg));
    }

    /// <summary>
    /// Asin and Atan2 give angles from -180 to 180 degrees, so one added turn is enough: -90
    /// becomes 270.
    /// </summary>
    static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;
}
