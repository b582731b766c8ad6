using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// A component that can veto hits on the graphics at and below its object: when it answers false for a screen
/// point, the hit test passes through to what lies behind.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
