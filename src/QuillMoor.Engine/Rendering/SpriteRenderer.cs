/*
 * Builds a textured quad from a sprite and draws it with the object's world matrix. Setters only
 * mark the quad dirty, and the next Draw rebuilds it once however many properties changed. Tint
 * and flips are baked into the vertices, while moving the object or changing its material needs no
 * rebuild.
 */
using System.Numerics;

namespace QuillMoor.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Drawable
{
    Mesh? mesh;
    Sprite? sprite;
    Color color = Color.White;
    bool flipX, flipY;
    bool dirty = true;

    public Sprite? Sprite { get => sprite; set { sprite = value; dirty = true; } }

    public Color Color { get => color; set { color = value; dirty = true; } }

    public bool FlipX { get => flipX; set { flipX = value; dirty = true; } }

    public bool FlipY { get => flipY; set { flipY = value; dirty = true; } }

    /// <summary>The material to draw with; null uses the world's default material.</summary>
    public Material? Material { get; set; }

    public override int RenderQueue => Material?.RenderQueue ?? 3000;

    protected internal override void Draw(in DrawContext context)
    {
        if (sprite == null)
        {
            return;
        }
        if (dirty || mesh == null)
        {
            Rebuild(sprite);
        }
        Material material = Material ?? context.Graphics.DefaultMaterial;
        // Without its own material the sprite's texture is passed even if the default material has
        // one; otherwise the material's MainTexture wins.
        context.DrawMesh(mesh!, Transform.WorldMatrix, material, 0, Material == null ? sprite.Texture : material.MainTexture ?? sprite.Texture);
    }

    void Rebuild(Sprite s)
    {
        mesh ??= new Mesh { Name = "sprite" };
        mesh.Clear();
        Vector2 size = s.Size;
        // Puts the pivot at the local origin: 200x100 pixels at 100 per unit with pivot (0.5, 0)
        // span x -1 to 1 and y 0 to 1.
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        Vector2 uv0 = s.UvMin, uv1 = s.UvMax;
        // Swapping texture coordinates mirrors the image inside the same rectangle, even with an
        // off-centre pivot.
        if (flipX)
        {
            (uv0.X, uv1.X) = (uv1.X, uv0.X);
        }
        if (flipY)
        {
            (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        }
        mesh.AddQuad(
            new Vertex(new Vector3(x0, y0, 0), new Vector2(uv0.X, uv0.Y), color),
            new Vertex(new Vector3(x0, y1, 0), new Vector2(uv0.X, uv1.Y), color),
            new Vertex(new Vector3(x1, y1, 0), new Vector2(uv1.X, uv1.Y), color),
            new Vertex(new Vector3(x1, y0, 0), new Vector2(uv1.X, uv0.Y), color));
        dirty = false;
    }
}
