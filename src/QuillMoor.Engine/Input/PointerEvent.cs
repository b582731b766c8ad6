using System.Numerics;

namespace QuillMoor.Engine.Input;

/// <summary>What a pointer event tells the component that receives it.</summary>
public sealed class PointerEvent
{
    /// <summary>Current pointer position in screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that received the down event.</summary>
    public SceneObject? PressObject { get; set; }

    /// <summary>The object under the pointer when the event was raised.</summary>
    public SceneObject? CurrentObject { get; set; }

    /// <summary>World point of the hit, for objects hit through the camera ray.</summary>
    public Vector3 WorldPosition { get; set; }

    /// <summary>Set by a receiver to stop the event from reaching the world behind the user interface.</summary>
    public bool Used { get; set; }

    public int PointerId { get; set; }
}

/// <summary>
/// Turns the frame's pointer input into pointer events on objects (user interface first, then the
/// world through the camera ray). Installed by the user-interface layer.
/// </summary>
public interface IPointerRouter
{
    void Route(World world, InputState input);
}
