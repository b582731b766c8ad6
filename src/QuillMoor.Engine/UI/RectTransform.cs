using System.Numerics;

namespace QuillMoor.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, laid out in its parent's rectangle: the anchors mark a point or an
/// area of the parent (fractions of its size), <see cref="AnchoredPosition"/> places the pivot relative to the
/// anchors, and <see cref="SizeDelta"/> is the size beyond the area between the anchors. The object's
/// <see cref="Transform"/> stays the one placement: the rectangle writes its x and y of the local position, and
/// reads back moves that code made on the transform directly. Rotation, scale and z are the transform's own.
/// </summary>
/// <remarks>
/// The rectangle space of an object has its origin at the pivot and one unit per parent unit before scale.
/// Layout is brought up to date whenever it is read and each frame by the canvas, so a parent that changes size
/// moves and stretches its children by the next read.
/// </remarks>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 appliedLocal;
    bool applied;

    // Set by a root canvas, which sizes and places its own rectangle.
    internal bool isCanvasRoot;
    internal Vector2 rootSize;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Refresh(); anchorMin = value; Refresh(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Refresh(); anchorMax = value; Refresh(); }
    }

    /// <summary>The pivot relative to the anchor point (the point between the anchors chosen by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get { Refresh(); return anchoredPosition; }
        set { Refresh(); anchoredPosition = value; Refresh(); }
    }

    /// <summary>The size beyond the distance between the anchors; equal to the size when both anchors are one point.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { Refresh(); sizeDelta = value; Refresh(); }
    }

    /// <summary>The point the rectangle turns and scales round, as fractions of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { Refresh(); pivot = value; Refresh(); }
    }

    /// <summary>The rectangle in its own space (origin at the pivot). Reading it also brings the position up to date.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return LocalRect();
        }
    }

    // Sizes depend only on the anchors and size deltas up the tree, never on positions: computing them
    // touches each ancestor once.
    Rect LocalRect()
    {
        Vector2 size = ComputeSize(ParentRect());
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    public Vector2 Size => Rect.Size;

    public Vector2 LocalScale
    {
        get { Vector3 s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>The rectangle of the parent object, or null at the top of a user-interface tree.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets the anchors and the size delta so that the rectangle fills its parent (plus the given margins).</summary>
    public void StretchToParent(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Refresh();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left * (1 - pivot.X) - right * pivot.X, bottom * (1 - pivot.Y) - top * pivot.Y);
        Refresh();
    }

    /// <summary>Changes <see cref="SizeDelta"/> so that the rectangle has this size with its current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        Refresh();
        Rect parent = ParentRect();
        sizeDelta = size - parent.Size * (anchorMax - anchorMin);
        Refresh();
    }

    /// <summary>The corners in the rectangle's own space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        CheckCorners(corners);
        Rect r = Rect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.y, 0);
    }

    /// <summary>The corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        RefreshWithAncestors();
        GetLocalCorners(corners);
        Matrix4x4 m = Transform.WorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// Brings the local position in line with the layout: first takes over a move made on the transform since
    /// the last time, then places the pivot for the parent's current rectangle.
    /// </summary>
    public void Refresh()
    {
        if (isCanvasRoot)
        {
            return;
        }
        Rect parent = ParentRect();
        Vector3 local = Transform.LocalPosition;
        var current = new Vector2(local.X, local.Y);
        if (!applied)
        {
            // A rectangle added to a placed object keeps the object where it is.
            anchoredPosition = current - AnchorReference(parent);
            applied = true;
        }
        else if (current != appliedLocal)
        {
            anchoredPosition += current - appliedLocal;
        }
        Vector2 wanted = AnchorReference(parent) + anchoredPosition;
        if (wanted != current)
        {
            Transform.LocalPosition = new Vector3(wanted, local.Z);
        }
        appliedLocal = wanted;
    }

    /// <summary>Refreshes the ancestors top down, then this: world matrices below are then up to date.</summary>
    public void RefreshWithAncestors()
    {
        ParentRectTransform?.RefreshWithAncestors();
        Refresh();
    }

    Vector2 AnchorReference(Rect parent) => parent.Min + parent.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);

    Vector2 ComputeSize(Rect parent) =>
        isCanvasRoot ? rootSize : parent.Size * (anchorMax - anchorMin) + sizeDelta;

    Rect ParentRect()
    {
        if (isCanvasRoot)
        {
            return default;
        }
        RectTransform? parent = ParentRectTransform;
        return parent == null ? default : parent.LocalRect();
    }

    static void CheckCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }
    }

    /// <summary>Sets up a root canvas's rectangle: its size, centred pivot, no anchoring.</summary>
    internal void SetCanvasRoot(Vector2 size)
    {
        isCanvasRoot = true;
        rootSize = size;
        pivot = new Vector2(0.5f, 0.5f);
        anchorMin = anchorMax = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
    }

    internal void ClearCanvasRoot()
    {
        if (isCanvasRoot)
        {
            isCanvasRoot = false;
            applied = false;
        }
    }

    /// <summary>The rectangle of <paramref name="obj"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetOrAddComponent<RectTransform>();
}
