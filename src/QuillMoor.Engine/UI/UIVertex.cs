using System.Numerics;

namespace QuillMoor.Engine.UI;

/// <summary>One vertex of a user-interface mesh: position in the graphic's rectangle space, colour, texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    /// <summary>At the origin, white, texture coordinates (0, 0): the value of every attribute a builder leaves alone.</summary>
    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override readonly string ToString() => $"UIVertex({position}, {color}, {uv0})";
}
