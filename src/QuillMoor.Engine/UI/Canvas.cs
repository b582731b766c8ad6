using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// The root of a user-interface tree. It sizes its rectangle to the screen (or its camera's view) divided by
/// <see cref="ScaleFactor"/>, places itself, and draws the graphics below it in hierarchy order (later siblings
/// on top). A canvas nested in another is part of its parent's drawing unless it sets
/// <see cref="OverrideSorting"/>, in which case it draws its own subtree with its own sorting order.
/// </summary>
/// <remarks>
/// Graphics draw with pass 0 of their material. The canvas walks its tree every frame (allocation-free) so that
/// changes of order, activity and layout need no notification; meshes are rebuilt only when marked.
/// </remarks>
public sealed class Canvas : Drawable
{
    readonly List<Graphic> graphics = new();
    float planeDistance = 100;
    float scaleFactor = 1;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; without one it behaves as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera, in world units.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the plane distance must be finite");
    }

    /// <summary>For a nested canvas: draw separately with its own <see cref="Drawable.SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Screen size the layout was made for; (0, 0) keeps one unit per pixel times <see cref="ConstantScale"/>.</summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>With a reference resolution: 0 scales by width, 1 by height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per canvas unit when no reference resolution is set.</summary>
    public float ConstantScale { get; set; } = 1;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor => IsRootCanvas ? scaleFactor : RootCanvas.scaleFactor;

    public override int RenderQueue => 4000;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            Transform? parent = Transform.Parent;
            return parent == null || UIHierarchy.FindCanvas(parent) == null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                Canvas? c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>The camera that draws the canvas and converts its screen points; null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera != null && !root.WorldCamera.IsDestroyed ? root.WorldCamera : null;
        }
    }

    /// <summary>Draws its own graphics: a root canvas, or a nested one with <see cref="OverrideSorting"/>.</summary>
    public bool DrawsSeparately => OverrideSorting || IsRootCanvas;

    /// <summary>The graphics this canvas draws, in drawing order, as of the last draw or hit test.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    /// <summary>Sizes and places a root canvas for its camera or the screen.</summary>
    public void UpdateLayout()
    {
        if (!IsRootCanvas)
        {
            RectTransform.ClearCanvasRoot();
            return;
        }
        Camera? camera = EventCamera;
        int pixelWidth, pixelHeight;
        if (camera != null)
        {
            pixelWidth = camera.PixelWidth;
            pixelHeight = camera.PixelHeight;
        }
        else
        {
            pixelWidth = Math.Max(1, World?.Screen.Width ?? 1);
            pixelHeight = Math.Max(1, World?.Screen.Height ?? 1);
        }
        scaleFactor = ComputeScaleFactor(pixelWidth, pixelHeight);
        RectTransform.SetCanvasRoot(new Vector2(pixelWidth / scaleFactor, pixelHeight / scaleFactor));

        Vector3 position;
        Quaternion rotation;
        float worldPerPixel;
        if (camera != null)
        {
            position = camera.Transform.Position + camera.Forward * planeDistance;
            rotation = camera.Transform.Rotation;
            worldPerPixel = 2 * camera.OrthographicSize / pixelHeight;
        }
        else
        {
            position = new Vector3(pixelWidth * 0.5f, pixelHeight * 0.5f, 0);
            rotation = Quaternion.Identity;
            worldPerPixel = 1;
        }
        Transform t = Transform;
        // Only write what changed: every write marks the whole tree below for new world matrices.
        if (Vector3.DistanceSquared(t.Position, position) > 1e-10f)
        {
            t.Position = position;
        }
        if (MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) < 1 - 1e-7f)
        {
            t.Rotation = rotation;
        }
        float s = worldPerPixel * scaleFactor;
        Vector3 parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), Div(s, parentScale.Z));
        if (Vector3.DistanceSquared(t.LocalScale, local) > 1e-14f)
        {
            t.LocalScale = local;
        }
    }

    float ComputeScaleFactor(int pixelWidth, int pixelHeight)
    {
        Vector2 reference = ReferenceResolution;
        if (reference.X > 0 && reference.Y > 0)
        {
            float match = Math.Clamp(MatchWidthOrHeight, 0, 1);
            float logW = MathF.Log2(pixelWidth / reference.X);
            float logH = MathF.Log2(pixelHeight / reference.Y);
            return MathF.Pow(2, logW + (logH - logW) * match);
        }
        return ConstantScale > 0 && float.IsFinite(ConstantScale) ? ConstantScale : 1;
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Brings layout up to date and lists the active and enabled graphics this canvas draws, in hierarchy
    /// order. Subtrees of nested canvases that draw separately are left to them.
    /// </summary>
    internal List<Graphic> CollectGraphics()
    {
        RootCanvas.UpdateLayout();
        graphics.Clear();
        if (SceneObject.ActiveInHierarchy)
        {
            Collect(Transform, isSelf: true);
        }
        return graphics;
    }

    void Collect(Transform t, bool isSelf)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Before the children refresh their rectangles: they are placed by the group.
            if (components[i] is LayoutGroup group && group.IsActiveAndEnabled)
            {
                group.Arrange();
            }
        }
        if (!isSelf)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas nested && nested.IsActiveAndEnabled && nested.OverrideSorting)
                {
                    return;
                }
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is RectTransform rect)
            {
                rect.Refresh();
            }
            else if (c is Graphic g && g.IsActiveAndEnabled)
            {
                graphics.Add(g);
            }
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], isSelf: false);
        }
    }

    protected internal override bool ShouldDrawFor(Camera camera) =>
        DrawsSeparately && EventCamera == camera && base.ShouldDrawFor(camera);

    protected internal override void Draw(in DrawContext context) => DrawGraphics(context.Graphics, context.ViewProjection);

    /// <summary>Rebuilds what is marked and draws every graphic through <paramref name="viewProjection"/>.</summary>
    internal void DrawGraphics(Rendering.Graphics target, in Matrix4x4 viewProjection)
    {
        List<Graphic> list = CollectGraphics();
        for (int i = 0; i < list.Count; i++)
        {
            Graphic g = list[i];
            Mesh mesh = g.PrepareMesh();
            if (mesh.IndexCount == 0)
            {
                continue;
            }
            Matrix4x4 mvp = g.Transform.WorldMatrix * viewProjection;
            target.Renderer.DrawMesh(mesh, mvp, g.MaterialForRendering, 0, g.MainTexture);
            target.CountDraw();
        }
    }

    internal override void EnabledByEngine()
    {
        base.EnabledByEngine();
        CanvasManager.Of(World!).Register(this);
    }

    internal override void DisabledByEngine()
    {
        base.DisabledByEngine();
        CanvasManager.Of(World!).Unregister(this);
        SceneObject.GetComponent<RectTransform>()?.ClearCanvasRoot();
    }
}
