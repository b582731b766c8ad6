using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Headless;

public enum RenderCallKind
{
    BeginFrame,
    SetTarget,
    Clear,
    DrawMesh,
    Blit,
    EndFrame,
    ReleaseTexture,
    ReadPixels,
    TemporaryTaken,
    TemporaryReleased,
    SetViewport,
}

/// <summary>
/// One call the renderer received. Fields that do not apply to the kind are null or zero. <see cref="Target"/>
/// is where the call drew (null = the screen): the current target for draws and clears, the destination
/// for blits, the texture for read-backs and temporaries. A viewport call keeps its rectangle in
/// <see cref="X"/>, <see cref="Y"/>, <see cref="Width"/> and <see cref="Height"/>; a clear keeps the rectangle
/// it was confined to the same way.
/// </summary>
public readonly record struct RenderCall(
    RenderCallKind Kind,
    long Frame,
    RenderTexture? Target,
    Mesh? Mesh = null,
    Matrix4x4 Mvp = default,
    Material? Material = null,
    int PassIndex = -1,
    Texture? Texture = null,
    Color Color = default,
    int Width = 0,
    int Height = 0,
    int X = 0,
    int Y = 0)
{
    public Shader? Shader => Material?.Shader;

    public string? PassName => Material != null && PassIndex >= 0 && PassIndex < Material.Shader.PassCount ? Material.Shader.Passes[PassIndex].Name : null;

    /// <summary>For draws the texture sampled as "_MainTex" (the override, else the material's); for blits the source.</summary>
    public Texture? MainTexture => Kind is RenderCallKind.DrawMesh or RenderCallKind.Blit ? Texture : null;

    public override string ToString() => Kind switch
    {
        RenderCallKind.DrawMesh => $"{Frame}: DrawMesh {Mesh?.Name} with {Shader?.Name}/{PassName} into {Describe(Target)}",
        RenderCallKind.Blit => $"{Frame}: Blit {Texture} with {Shader?.Name}/{PassName} into {Describe(Target)}",
        RenderCallKind.Clear => $"{Frame}: Clear {Describe(Target)} ({X}, {Y}, {Width} x {Height}) to {Color}",
        RenderCallKind.SetViewport => $"{Frame}: SetViewport {Describe(Target)} ({X}, {Y}, {Width} x {Height})",
        _ => $"{Frame}: {Kind} {Describe(Target)}",
    };

    static string Describe(RenderTexture? t) => t?.ToString() ?? "screen";
}

/// <summary>
/// The headless host's renderer: draws nothing and records every call, so tests can check what would
/// have been drawn, where, with which material and pass, and which temporaries were taken and given back.
/// Read-backs answer zeros of the right size.
/// </summary>
/// <remarks>
/// At least the calls of the last <see cref="KeepFrames"/> frames are kept (older ones are dropped in
/// chunks, when twice as many have gathered), so a long headless run does not grow without bound.
/// Calls are structs in a reused list: a steady frame allocates nothing here.
/// </remarks>
public sealed class RecordingRenderer : IRenderer
{
    readonly List<RenderCall> calls = new();
    int screenWidth = 1, screenHeight = 1;
    RenderTexture? target;
    int viewX, viewY, viewWidth = 1, viewHeight = 1;
    long frame;

    /// <summary>Frames whose calls are kept (at least 1).</summary>
    public int KeepFrames { get; set; } = 30;

    /// <summary>Every kept call, oldest first.</summary>
    public IReadOnlyList<RenderCall> Calls => calls;

    /// <summary>Frames begun so far; the frame number of calls made in the current or last frame.</summary>
    public long Frame => frame;

    /// <summary>Calls of the most recent frame that was begun (including calls made after it ended).</summary>
    public IEnumerable<RenderCall> LastFrame => calls.Where(c => c.Frame == frame);

    public IEnumerable<RenderCall> Draws => calls.Where(c => c.Kind == RenderCallKind.DrawMesh);

    public IEnumerable<RenderCall> OfKind(RenderCallKind kind) => calls.Where(c => c.Kind == kind);

    public void Clear() => calls.Clear();

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        frame++;
        this.screenWidth = Math.Max(1, screenWidth);
        this.screenHeight = Math.Max(1, screenHeight);
        target = null;
        WholeTarget();
        DropOldFrames();
        calls.Add(new RenderCall(RenderCallKind.BeginFrame, frame, null, Width: this.screenWidth, Height: this.screenHeight));
    }

    public void SetTarget(RenderTexture? target)
    {
        this.target = target;
        WholeTarget();
        calls.Add(new RenderCall(RenderCallKind.SetTarget, frame, target, Width: target?.Width ?? screenWidth, Height: target?.Height ?? screenHeight));
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        (viewX, viewY, viewWidth, viewHeight) = (x, y, width, height);
        calls.Add(new RenderCall(RenderCallKind.SetViewport, frame, target, Width: width, Height: height, X: x, Y: y));
    }

    public void Clear(Color color) =>
        calls.Add(new RenderCall(RenderCallKind.Clear, frame, target, Color: color, Width: viewWidth, Height: viewHeight, X: viewX, Y: viewY));

    public void DrawMesh(Mesh mesh, in Matrix4x4 mvp, Material material, int pass, Texture? mainTexture = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)pass >= (uint)material.Shader.PassCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{material.Shader.Name}\" has no pass {pass}");
        }
        calls.Add(new RenderCall(RenderCallKind.DrawMesh, frame, target, mesh, mvp, material, pass, mainTexture ?? material.MainTexture));
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        target = destination;
        WholeTarget();
        calls.Add(new RenderCall(RenderCallKind.Blit, frame, destination, Material: material, PassIndex: pass, Texture: source,
            Width: destination?.Width ?? screenWidth, Height: destination?.Height ?? screenHeight));
    }

    public void EndFrame()
    {
        target = null;
        WholeTarget();
        calls.Add(new RenderCall(RenderCallKind.EndFrame, frame, null));
    }

    public void ReleaseTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.IsReleased = true;
        calls.Add(new RenderCall(RenderCallKind.ReleaseTexture, frame, texture as RenderTexture, Texture: texture));
    }

    public byte[] ReadPixels(RenderTexture? source)
    {
        int w = source?.Width ?? screenWidth, h = source?.Height ?? screenHeight;
        calls.Add(new RenderCall(RenderCallKind.ReadPixels, frame, source, Width: w, Height: h));
        return new byte[w * h * 4];
    }

    public void OnTemporaryTaken(RenderTexture texture) =>
        calls.Add(new RenderCall(RenderCallKind.TemporaryTaken, frame, texture, Texture: texture, Width: texture.Width, Height: texture.Height));

    public void OnTemporaryReleased(RenderTexture texture) =>
        calls.Add(new RenderCall(RenderCallKind.TemporaryReleased, frame, texture, Texture: texture, Width: texture.Width, Height: texture.Height));

    void WholeTarget() =>
        (viewX, viewY, viewWidth, viewHeight) = (0, 0, target?.Width ?? screenWidth, target?.Height ?? screenHeight);

    void DropOldFrames()
    {
        int keep = Math.Max(1, KeepFrames);
        if (calls.Count == 0 || calls[0].Frame > frame - 2L * keep)
        {
            return;
        }
        long oldestKept = frame - keep + 1;
        int drop = 0;
        while (drop < calls.Count && calls[drop].Frame < oldestKept)
        {
            drop++;
        }
        if (drop > 0)
        {
            calls.RemoveRange(0, drop);
        }
    }
}
