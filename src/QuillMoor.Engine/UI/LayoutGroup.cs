using System.Numerics;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Places the rectangles of its object's active children inside the object's own rectangle, less the
/// <see cref="Padding"/>, in child order; the subclasses say where each child goes. The children's anchors
/// are set to the parent's upper-left corner and their anchored positions (and, where the group controls
/// it, their sizes) are written: a child's own placement is overwritten while it is in a group.
/// </summary>
/// <remarks>
/// The canvas arranges every enabled group before it draws or answers a hit test, parents before children,
/// so a group inside a group sees the size its parent gave it. Code that reads a child's place in the same
/// frame as it changed the group calls <see cref="Arrange"/> first. Inactive children, and children without
/// a rectangle, take no place.
/// </remarks>
public abstract class LayoutGroup : Component
{
    readonly List<RectTransform> children = new();

    /// <summary>Space kept free inside the object's edges.</summary>
    public Padding Padding { get; set; }

    /// <summary>Where the children sit as a block when they fill less than the free area.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        RectTransform? rect = SceneObject.GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }
        children.Clear();
        IReadOnlyList<Transform> all = Transform.Children;
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject child = all[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroying && child.GetComponent<RectTransform>() is RectTransform r)
            {
                children.Add(r);
            }
        }
        Vector2 size = rect.Size;
        Padding p = Padding;
        var inner = new Vector2(MathF.Max(0, size.X - p.left - p.right), MathF.Max(0, size.Y - p.top - p.bottom));
        if (children.Count > 0)
        {
            ArrangeChildren(children, inner);
        }
    }

    /// <summary>Places each child by calling <see cref="Place"/>; <paramref name="inner"/> is the free area's size.</summary>
    protected abstract void ArrangeChildren(IReadOnlyList<RectTransform> children, Vector2 inner);

    /// <summary>The block's offset in the free area along x (0 left, 0.5 centre, 1 right) and y (0 top, 1 bottom).</summary>
    protected Vector2 AlignmentFraction => new((int)ChildAlignment % 3 * 0.5f, (int)ChildAlignment / 3 * 0.5f);

    /// <summary>
    /// Puts a child's upper-left corner at <paramref name="offset"/> from the free area's upper-left corner
    /// (x to the right, y downwards) with this size.
    /// </summary>
    protected void Place(RectTransform child, Vector2 offset, Vector2 size)
    {
        Padding p = Padding;
        var corner = new Vector2(0, 1);
        if (child.AnchorMin != corner)
        {
            child.AnchorMin = corner;
        }
        if (child.AnchorMax != corner)
        {
            child.AnchorMax = corner;
        }
        if (child.SizeDelta != size)
        {
            child.SizeDelta = size;
        }
        Vector2 pivot = child.Pivot;
        var position = new Vector2(p.left + offset.X + pivot.X * size.X, -(p.top + offset.Y + (1 - pivot.Y) * size.Y));
        if (child.AnchoredPosition != position)
        {
            child.AnchoredPosition = position;
        }
    }
}
