namespace QuillMoor.Engine;

/// <summary>The drawing surface as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>When false the device may dim and sleep; the client keeps it awake.</summary>
    public bool NeverSleep { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    public bool VSync { get; set; } = true;

    public float Dpi { get; set; } = 96;
}
