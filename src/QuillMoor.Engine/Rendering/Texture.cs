namespace QuillMoor.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum WrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// Base of every image the renderer can sample. Backends keep their GPU object in <see cref="BackendData"/>
/// and upload again when <see cref="Revision"/> changes.
/// </summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..16384");
        }
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped whenever the content the backend must upload changes.</summary>
    public int Revision { get; protected set; }

    /// <summary>Owned by the renderer backend (GPU handle and the revision it holds).</summary>
    public object? BackendData { get; set; }

    /// <summary>Set once the renderer freed the GPU side; the texture must not be drawn afterwards.</summary>
    public bool IsReleased { get; internal set; }

    public override string ToString() => $"{GetType().Name}({Name} {Width}x{Height})";
}
