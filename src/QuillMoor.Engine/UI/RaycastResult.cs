using System.Numerics;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>One object under a screen point: a user-interface graphic or, behind the interface, a collider seen through a camera.</summary>
public readonly struct RaycastResult
{
    internal RaycastResult(SceneObject obj, Graphic? graphic, Collider? collider, Canvas? canvas, Camera? camera, Vector3 worldPosition, float distance)
    {
        SceneObject = obj;
        Graphic = graphic;
        Collider = collider;
        Canvas = canvas;
        EventCamera = camera;
        WorldPosition = worldPosition;
        Distance = distance;
    }

    public SceneObject SceneObject { get; }

    public Graphic? Graphic { get; }

    public Collider? Collider { get; }

    public Canvas? Canvas { get; }

    /// <summary>The camera of the hit; null for an overlay canvas.</summary>
    public Camera? EventCamera { get; }

    public Vector3 WorldPosition { get; }

    /// <summary>Along the camera ray, for world hits.</summary>
    public float Distance { get; }

    public bool IsUI => Graphic != null;

    public override string ToString() => $"RaycastResult({SceneObject.Name}{(IsUI ? " UI" : "")})";
}
