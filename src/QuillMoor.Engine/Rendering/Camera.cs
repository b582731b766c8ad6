using System.Numerics;

namespace QuillMoor.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/> before drawing.</summary>
    SolidColor,
    /// <summary>Draw over what is there (a camera stacked on another).</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera on a scene object. It looks along its object's +z axis; <see cref="OrthographicSize"/>
/// is half the height of the view in world units. Screen points are pixels with the origin at the bottom left.
/// Cameras draw in order of <see cref="Depth"/>, lowest first.
/// </summary>
public class Camera : Component
{
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public float Depth { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Layers this camera draws and ray casts see: bit n is layer n.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The rectangle of the screen it draws into, as fractions (0, 0, 1, 1 is the whole screen).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, (int)MathF.Round((World?.Screen.Width ?? 1) * Viewport.width));

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, (int)MathF.Round((World?.Screen.Height ?? 1) * Viewport.height));

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to view: the inverse of the camera's placement, with z mirrored so that +z is forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(placement, out Matrix4x4 view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float h = OrthographicSize;
            float w = h * Aspect;
            float near = NearClipPlane, far = FarClipPlane;
            if (far == near)
            {
                far = near + 1;
            }
            return Matrix4x4.CreateOrthographicOffCenter(-w, w, -h, h, near, far);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixel position of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        Vector3 view = Vector3.Transform(world, ViewMatrix);
        Rect px = PixelRect;
        return new Vector3(px.x + (clip.X + 1) * 0.5f * px.width, px.y + (clip.Y + 1) * 0.5f * px.height, -view.Z);
    }

    /// <summary>World point under a pixel, <paramref name="screen"/>.Z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Rect px = PixelRect;
        float nx = (screen.X - px.x) / px.width * 2 - 1;
        float ny = (screen.Y - px.y) / px.height * 2 - 1;
        float h = OrthographicSize, w = h * Aspect;
        var local = new Vector3(nx * w, ny * h, screen.Z);
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>The ray from the near plane through a pixel, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        return new Ray(origin, Forward);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>The pixels this camera covers on its target.</summary>
    public Rect PixelRect
    {
        get
        {
            if (TargetTexture != null)
            {
                return new Rect(0, 0, TargetTexture.Width, TargetTexture.Height);
            }
            int sw = World?.Screen.Width ?? 1, sh = World?.Screen.Height ?? 1;
            return new Rect(Viewport.x * sw, Viewport.y * sh, PixelWidth, PixelHeight);
        }
    }

    internal override void EnabledByEngine() => World!.Graphics.Register(this);

    internal override void DisabledByEngine() => World!.Graphics.Unregister(this);
}
