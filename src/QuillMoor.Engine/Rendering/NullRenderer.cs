/*
 * Accepts the renderer calls without drawing, so a world can run its frames with no graphics
 * backend. The only state is the screen size from BeginFrame, which ReadPixels uses to size its
 * result.
 */
using System.Numerics;

namespace QuillMoor.Engine.Rendering;

/// <summary>Draws nothing; the renderer of a world until its host installs a real one.</summary>
public sealed class NullRenderer : IRenderer
{
    int width = 1, height = 1;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
    }

    public void SetTarget(RenderTexture? target) { }

    public void SetViewport(int x, int y, int width, int height)
    {
        // Keeps the interface's rule that sizes start at 1, so a bad viewport fails here too.
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
    }

    public void Clear(Color color) { }

    public void DrawMesh(Mesh mesh, in Matrix4x4 mvp, Material material, int pass, Texture? mainTexture = null) { }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) { }

    public void EndFrame() { }

    public void ReleaseTexture(Texture texture) => texture.IsReleased = true;

    /// <summary>
    /// Returns zeroed bytes, four per pixel: a 4x2 texture gives 32.
    /// </summary>
    public byte[] ReadPixels(RenderTexture? source) =>
        new byte[(source?.Width ?? width) * (source?.Height ?? height) * 4];
}
