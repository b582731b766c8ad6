using System.Numerics;

namespace QuillMoor.Engine.Rendering;

/// <summary>What a drawable needs to draw itself for one camera.</summary>
public readonly struct DrawContext
{
    internal DrawContext(Graphics graphics, Camera camera, Matrix4x4 viewProjection)
    {
        Graphics = graphics;
        Camera = camera;
        ViewProjection = viewProjection;
    }

    public Graphics Graphics { get; }

    public IRenderer Renderer => Graphics.Renderer;

    public Camera Camera { get; }

    public Matrix4x4 ViewProjection { get; }

    /// <summary>Draws a mesh placed by <paramref name="model"/> through this camera.</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, int pass = 0, Texture? mainTexture = null)
    {
        if (mesh.IndexCount == 0)
        {
            return;
        }
        Matrix4x4 mvp = model * ViewProjection;
        Graphics.Renderer.DrawMesh(mesh, mvp, material, pass, mainTexture);
        Graphics.CountDraw();
    }
}

/// <summary>
/// A component that draws something for the cameras whose culling mask holds its layer. Drawables are drawn
/// by render queue, then sorting order, then from far to near, then in the order they were enabled.
/// </summary>
public abstract class Drawable : Component
{
    internal long enableSequence;

    public int SortingOrder { get; set; }

    /// <summary>Draw-order bucket: 2000 opaque, 3000 transparent (the default), 4000 user interface.</summary>
    public virtual int RenderQueue => 3000;

    /// <summary>Whether this camera draws it; by default when the camera's culling mask holds the object's layer.</summary>
    protected internal virtual bool ShouldDrawFor(Camera camera) => (camera.CullingMask & (1 << SceneObject.Layer)) != 0;

    /// <summary>Draws for one camera.</summary>
    protected internal abstract void Draw(in DrawContext context);

    internal override void EnabledByEngine() => World!.Graphics.Register(this);

    internal override void DisabledByEngine() => World!.Graphics.Unregister(this);
}
