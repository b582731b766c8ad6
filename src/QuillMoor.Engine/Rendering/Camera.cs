namespace QuillMoor.Engine.Rendering;

/// <summary>An orthographic camera on a scene object.</summary>
public class Camera : Component
{
}
