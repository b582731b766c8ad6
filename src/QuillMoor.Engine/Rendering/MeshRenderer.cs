namespace QuillMoor.Engine.Rendering;

/// <summary>Draws a mesh with a material (all passes, or one) at its object's transform.</summary>
public sealed class MeshRenderer : Drawable
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>The pass to draw, or -1 for every pass in order.</summary>
    public int Pass { get; set; } = -1;

    public override int RenderQueue => Material?.RenderQueue ?? 3000;

    protected internal override void Draw(in DrawContext context)
    {
        if (Mesh == null)
        {
            return;
        }
        Material material = Material ?? context.Graphics.DefaultMaterial;
        if (Pass >= 0)
        {
            context.DrawMesh(Mesh, Transform.WorldMatrix, material, Pass);
            return;
        }
        for (int p = 0; p < material.Shader.PassCount; p++)
        {
            context.DrawMesh(Mesh, Transform.WorldMatrix, material, p);
        }
    }
}
