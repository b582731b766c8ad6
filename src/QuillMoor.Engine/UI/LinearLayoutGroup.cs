using System.Numerics;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Puts the children one after the other along one axis with <see cref="Spacing"/> between them. A child
/// keeps its own size unless the group controls it: along the axis the controlled children share the free
/// length equally, across it they fill the free area.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>Space between one child and the next.</summary>
    public float Spacing { get; set; }

    /// <summary>The group sets the children's widths.</summary>
    public bool ChildControlWidth { get; set; }

    /// <summary>The group sets the children's heights.</summary>
    public bool ChildControlHeight { get; set; }

    /// <summary>0 for a row (x), 1 for a column (y).</summary>
    protected abstract int Axis { get; }

    protected override void ArrangeChildren(IReadOnlyList<RectTransform> children, Vector2 inner)
    {
        int axis = Axis, across = 1 - axis;
        bool controlAlong = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlAcross = axis == 0 ? ChildControlHeight : ChildControlWidth;
        float spacing = Spacing;
        float share = MathF.Max(0, (inner[axis] - spacing * (children.Count - 1)) / children.Count);
        float total = spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++)
        {
            total += controlAlong ? share : children[i].Size[axis];
        }
        Vector2 align = AlignmentFraction;
        float at = (inner[axis] - total) * align[axis];
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            Vector2 size = child.Size;
            if (controlAlong)
            {
                size[axis] = share;
            }
            if (controlAcross)
            {
                size[across] = inner[across];
            }
            Vector2 offset = default;
            offset[axis] = at;
            offset[across] = (inner[across] - size[across]) * align[across];
            Place(child, offset, size);
            at += size[axis] + spacing;
        }
    }
}
