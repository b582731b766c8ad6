namespace QuillMoor.Engine.UI;

/// <summary>How a root canvas is placed and drawn.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything after all cameras, one unit per screen pixel; no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, filling its view, and drawn by that camera.</summary>
    ScreenSpaceCamera,
}
