using System.Numerics;

namespace QuillMoor.Engine.Rendering;

/// <summary>
/// What a host's graphics backend does. <see cref="Graphics"/> decides what to draw, in which order and
/// where; the backend only executes. Matrices are System.Numerics (row vectors): clip = position × mvp.
/// Pixels read back are 8-bit RGBA with the bottom row first.
/// </summary>
public interface IRenderer
{
    /// <summary>Starts a frame on a screen of this many pixels.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>
    /// Where the following draws go: a render texture, or null for the screen. The viewport becomes the
    /// whole of the new target.
    /// </summary>
    void SetTarget(RenderTexture? target);

    /// <summary>
    /// Pixel rectangle of the current target (origin at the bottom left) that the following draws map to
    /// and clears are confined to, until the next <see cref="SetTarget"/>, <see cref="Blit"/> or frame.
    /// It may reach past the target's edges; only the part on the target is touched.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A width or height below 1.</exception>
    void SetViewport(int x, int y, int width, int height);

    /// <summary>Clears the current viewport of the current target.</summary>
    void Clear(Color color);

    /// <summary>
    /// Draws a mesh with one pass of the material's shader. <paramref name="mainTexture"/>, when given,
    /// replaces the material's "_MainTex" for this draw only (sprites share one material).
    /// </summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 mvp, Material material, int pass, Texture? mainTexture = null);

    /// <summary>
    /// Full-screen draw: covers the whole of <paramref name="destination"/> (null = the screen) with a quad whose texture
    /// coordinates run 0..1, <paramref name="source"/> bound as "_MainTex", using one pass of the material
    /// (null = a plain copy).
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    void EndFrame();

    /// <summary>Frees the GPU side of a texture that will not be drawn again.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>Reads back a render texture (or the screen when null) as RGBA, bottom row first.</summary>
    byte[] ReadPixels(RenderTexture? source);

    /// <summary>Told when the temporary pool lends a texture (the recording renderer keeps a log).</summary>
    void OnTemporaryTaken(RenderTexture texture) { }

    void OnTemporaryReleased(RenderTexture texture) { }
}
