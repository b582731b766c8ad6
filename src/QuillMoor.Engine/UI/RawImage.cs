using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>A texture (any, render textures included) over the rectangle, showing the part <see cref="UvRect"/> of it.</summary>
public class RawImage : Graphic
{
    Texture? texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set { if (texture != value) { texture = value; SetMaterialDirty(); } }
    }

    /// <summary>The texture coordinates shown, (0, 0, 1, 1) for the whole texture.</summary>
    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the texture's pixels times the shown part.</summary>
    public void SetNativeSize()
    {
        if (texture != null)
        {
            RectTransform.SetSize(new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height));
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        AddQuad(vh, r.Min, r.Max, Color, uvRect.Min, uvRect.Max);
    }
}
