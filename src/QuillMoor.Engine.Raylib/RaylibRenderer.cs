using System.Numerics;
using QuillMoor.Engine.Raylib.Backend;
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib;

/// <summary>
/// The renderer of the window, on rlgl (OpenGL 3.3). Render textures are framebuffers created on first
/// use; shader passes compile on first use and a broken one draws with the default pass; materials feed
/// uniforms by name; consecutive small draws with the same material, pass and texture go out as one draw.
/// </summary>
/// <remarks>
/// Needs the window's GL context on the calling thread: create it after <see cref="RaylibHost"/> opened
/// the window, and dispose of it before the window closes. GPU objects of textures and meshes that are
/// dropped without <see cref="ReleaseTexture"/> are freed a little later by a sweep, never at once.
/// A viewport smaller than its target is a GL viewport plus a scissor box of the same rectangle (cut to
/// the target), since a GL clear ignores the viewport and only the scissor keeps it inside.
/// </remarks>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Frames between sweeps for textures and meshes that were collected unreleased.</summary>
    const int SWEEP_FRAMES = 300;

    readonly TextureStore textures;
    readonly PassCache passes;
    readonly MeshStore meshes;
    readonly VertexStream stream;
    readonly Material copyMaterial;
    readonly uint[] slotIds = new uint[16];
    int screenWidth;
    int screenHeight;
    RenderTexture? target;
    // The current target's viewport; null is the whole target, drawn without a scissor box.
    (int x, int y, int width, int height)? viewport;
    long frames;
    int gpuDraws;
    bool disposed;

    public RaylibRenderer()
    {
        if (!RlWindow.IsReady)
        {
            throw new InvalidOperationException("the Raylib renderer needs an open window (create the RaylibHost first)");
        }
        textures = new TextureStore(this);
        passes = new PassCache(this);
        meshes = new MeshStore(this);
        stream = new VertexStream();
        copyMaterial = new Material(BuiltinShaders.CreateBlit()) { Name = "copy" };
        screenWidth = Math.Max(1, RlWindow.RenderWidth);
        screenHeight = Math.Max(1, RlWindow.RenderHeight);
        RlState.Reset2D();
    }

    /// <summary>GPU draw calls of the last finished frame, after batching.</summary>
    public int GpuDrawCalls { get; private set; }

    /// <summary>Shader passes that failed to compile and draw with the default pass.</summary>
    public int FailedPasses => passes.FailedCount;

    /// <summary>Textures and render textures that hold GPU memory now.</summary>
    public int LiveTextures => textures.LiveCount;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        ThrowIfDisposed();
        this.screenWidth = Math.Max(1, screenWidth);
        this.screenHeight = Math.Max(1, screenHeight);
        gpuDraws = 0;
        RlState.Reset2D();
        target = null;
        viewport = null;
        BindTarget();
    }

    public void SetTarget(RenderTexture? target)
    {
        ThrowIfDisposed();
        Flush();
        this.target = target;
        viewport = null;
        BindTarget();
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Batched draws so far belong to the old rectangle.
        Flush();
        viewport = (x, y, width, height);
        BindTarget();
    }

    public void Clear(Color color)
    {
        ThrowIfDisposed();
        Flush();
        RlState.Clear(color);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 mvp, Material material, int pass, Texture? mainTexture = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)pass >= (uint)material.Shader.PassCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{material.Shader.Name}\" has no pass {pass}");
        }
        if (mesh.IndexCount == 0)
        {
            return;
        }
        CompiledPass compiled = passes.Get(material.Shader, pass);
        Texture? main = mainTexture ?? material.MainTexture;
        if (TryBatch(mesh, mvp, material, compiled, main))
        {
            return;
        }
        Flush();
        MeshBuffer buffer = meshes.Get(mesh);
        Bind(compiled, material, main, mvp);
        RlBuffers.Draw(buffer.vertexArray, 0, buffer.count);
        gpuDraws++;
    }

    /// <summary>Full-screen draw; <paramref name="destination"/> stays the target afterwards, as after <see cref="SetTarget"/>.</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, destination))
        {
            throw new ArgumentException($"cannot draw {source} into itself; copy it through a temporary", nameof(destination));
        }
        Material m = material ?? copyMaterial;
        if ((uint)pass >= (uint)m.Shader.PassCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{m.Shader.Name}\" has no pass {pass}");
        }
        SetTarget(destination);
        CompiledPass compiled = passes.Get(m.Shader, pass);
        stream.AppendFullScreenQuad();
        Bind(compiled, m, source, Matrix4x4.Identity);
        stream.Draw();
        gpuDraws++;
    }

    public void EndFrame()
    {
        ThrowIfDisposed();
        Flush();
        RlState.Unbind();
        target = null;
        viewport = null;
        BindTarget();
        GpuDrawCalls = gpuDraws;
        if (++frames % SWEEP_FRAMES == 0)
        {
            textures.Sweep();
            meshes.Sweep();
        }
    }

    public void ReleaseTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (disposed)
        {
            texture.IsReleased = true;
            return;
        }
        // A pending batch may sample it.
        Flush();
        textures.Release(texture);
        texture.IsReleased = true;
        if (ReferenceEquals(texture, target))
        {
            target = null;
            viewport = null;
        }
        // Unloading a framebuffer leaves framebuffer 0 bound.
        BindTarget();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        stream.Discard();
        RlState.Unbind();
        RlTextures.BindFramebuffer(0);
        stream.Dispose();
        meshes.Dispose();
        textures.Dispose();
        passes.Dispose();
        disposed = true;
    }

    void BindTarget()
    {
        uint framebuffer = 0;
        int w = screenWidth, h = screenHeight;
        if (target != null)
        {
            GpuTexture? g = textures.Target(target);
            if (g != null)
            {
                framebuffer = g.framebuffer;
                w = g.width;
                h = g.height;
            }
        }
        textures.boundFramebuffer = framebuffer;
        RlTextures.BindFramebuffer(framebuffer);
        if (viewport is not { } v)
        {
            RlState.NoScissor();
            RlState.Viewport(0, 0, w, h);
            return;
        }
        RlState.Viewport(v.x, v.y, v.width, v.height);
        // GL refuses a negative scissor size, so the box is cut to the target; an empty cut touches nothing.
        int left = Math.Clamp(v.x, 0, w), bottom = Math.Clamp(v.y, 0, h);
        int right = (int)Math.Clamp((long)v.x + v.width, 0, w), top = (int)Math.Clamp((long)v.y + v.height, 0, h);
        RlState.Scissor(left, bottom, right - left, top - bottom);
    }

    /// <summary>Makes the pass's program current with the material's values and textures bound.</summary>
    void Bind(CompiledPass pass, Material material, Texture? mainTexture, in Matrix4x4 mvp)
    {
        GpuProgram program = pass.Program;
        ReadOnlySpan<string> samplers = program.SamplerTextures;
        int count = Math.Min(samplers.Length, slotIds.Length);
        // Resolve (and upload) every texture before binding any: an upload disturbs the active binding.
        for (int i = 0; i < count; i++)
        {
            slotIds[i] = textures.Resolve(GpuProgram.TextureFor(samplers[i], material, mainTexture));
        }
        // Blend first: a change of raylib's blend mode flushes its own batch, which leaves no program in use.
        RlState.SetBlend(pass.Blend);
        RlPrograms.Use(program.Id);
        RlTextures.BindSlots(slotIds.AsSpan(0, count));
        if (program.MvpLocation >= 0)
        {
            RlPrograms.SetMatrix(program.MvpLocation, mvp);
        }
        program.ApplyMaterial(material, mainTexture);
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
