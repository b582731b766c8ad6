using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a <see cref="VertexHelper"/> in its rectangle's space
/// (<see cref="OnPopulateMesh"/>), lets the mesh modifiers on its object rewrite it, and keeps the result in a
/// mesh that is rebuilt only when marked (<see cref="SetVerticesDirty"/>) or when its rectangle changed.
/// It is also a hit-test target: <see cref="Raycast"/> decides whether a screen point hits it, and a graphic
/// may override that, or only <see cref="IsRaycastLocationValid"/>, to let presses pass through.
/// </summary>
public abstract class Graphic : Component
{
    Color color = Color.White;
    Material? material;
    Mesh? mesh;
    bool verticesDirty = true;
    bool materialDirty = true;
    Rect builtRect;
    Color tint = Color.White;

    /// <summary>Tint of the whole graphic; setting it marks the mesh for rebuild.</summary>
    public virtual Color Color
    {
        get => color;
        set
        {
            if (color == value)
            {
                return;
            }
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material to draw with; null uses the world's default (unlit, textured, tinted).</summary>
    public virtual Material? Material
    {
        get => material;
        set
        {
            if (material == value)
            {
                return;
            }
            material = value;
            SetMaterialDirty();
        }
    }

    public Material MaterialForRendering =>
        material ?? World?.Graphics.DefaultMaterial ?? throw new InvalidOperationException($"graphic \"{Name}\" is not in a world");

    /// <summary>The texture drawn as "_MainTex": by default the material's, or plain white.</summary>
    public virtual Texture? MainTexture => material?.MainTexture ?? WhiteTexture;

    /// <summary>The world's plain white texture (null outside a world).</summary>
    protected Texture2D? WhiteTexture => World == null ? null : CanvasManager.Of(World).WhiteTexture;

    /// <summary>Whether the hit test considers this graphic at all.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The canvas that draws it, or null outside any canvas.</summary>
    public Canvas? Canvas => UIHierarchy.FindCanvas(Transform);

    /// <summary>The mesh as last built (see <see cref="Rebuild"/>).</summary>
    public Mesh CanvasMesh => mesh ??= new Mesh { Name = Name };

    public bool IsVerticesDirty => verticesDirty;

    public bool IsMaterialDirty => materialDirty;

    /// <summary>Multiplies the vertex colours after every modifier ran; set by selectable controls for their state colours.</summary>
    internal Color Tint
    {
        get => tint;
        set
        {
            if (tint != value)
            {
                tint = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Mark for rebuild: the mesh is made again before the next draw.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    public void SetMaterialDirty() => materialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Builds the mesh now if it is marked or its rectangle changed.</summary>
    public void Rebuild() => PrepareMesh();

    internal Mesh PrepareMesh()
    {
        Mesh m = CanvasMesh;
        Rect r = RectTransform.Rect;
        if (r != builtRect || GeometryOutdated())
        {
            verticesDirty = true;
        }
        materialDirty = false;
        if (!verticesDirty)
        {
            return m;
        }
        builtRect = r;
        verticesDirty = false;
        try
        {
            UpdateGeometry();
        }
        catch (Exception e)
        {
            // Drawn empty until marked again, so a broken graphic logs once rather than every frame.
            Log.Error($"{GetType().Name} on \"{Name}\" failed to build its mesh: ", e);
            m.Clear();
        }
        return m;
    }

    /// <summary>Whether something the graphic depends on changed without it being told (a font atlas that grew).</summary>
    internal virtual bool GeometryOutdated() => false;

    /// <summary>
    /// Makes the mesh: fills the vertex helper (<see cref="OnPopulateMesh"/>), runs the active mesh modifiers of
    /// the object in component order, and fills the mesh. Override to do work before, then call the base.
    /// </summary>
    protected virtual void UpdateGeometry()
    {
        CanvasManager? manager = World == null ? null : CanvasManager.Of(World);
        bool shared = manager != null && !manager.VertexHelperBusy;
        VertexHelper vh = shared ? manager!.VertexHelper : new VertexHelper();
        if (shared)
        {
            manager!.VertexHelperBusy = true;
        }
        try
        {
            vh.Clear();
            OnPopulateMesh(vh);
            IReadOnlyList<Component> components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IMeshModifier modifier && components[i].IsActiveAndEnabled)
                {
                    modifier.ModifyMesh(vh);
                }
            }
            vh.FillMesh(CanvasMesh, tint);
        }
        finally
        {
            if (shared)
            {
                manager!.VertexHelperBusy = false;
            }
        }
    }

    /// <summary>Fills the helper with the graphic's vertices; by default one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        Rect r = RectTransform.Rect;
        AddQuad(vertexHelper, r.Min, r.Max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Whether a screen point hits this graphic: active and enabled, inside the rectangle, accepted by
    /// <see cref="IsRaycastLocationValid"/> and by every raycast filter on the object and its ancestors up to
    /// the canvas. Override to replace the whole test.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || !RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera))
        {
            return false;
        }
        if (!IsRaycastLocationValid(screenPoint, eventCamera))
        {
            return false;
        }
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            bool isCanvas = false;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Canvas)
                {
                    isCanvas = true;
                }
                else if (c is ICanvasRaycastFilter filter && c is not Graphic && c.IsActiveAndEnabled && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
            if (isCanvas)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>The override point of the hit test: false lets the point pass through to what lies behind.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    protected internal override void OnEnable() => SetAllDirty();

    /// <summary>A clone builds its own mesh. Subclasses that override this must call the base.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        mesh = null;
        builtRect = default;
        SetAllDirty();
    }
}
