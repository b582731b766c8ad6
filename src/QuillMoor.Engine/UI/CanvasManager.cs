using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// The user-interface state of one world: its enabled canvases, the drawing of overlay canvases after all
/// cameras, the order of canvases for hit tests, the plain white texture and the vertex helper that graphics
/// share while they rebuild. Made on first use; main thread only.
/// </summary>
internal sealed class CanvasManager : IWorldModule
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly OverlayOrder overlayOrder = new();
    readonly HitOrder hitOrder = new();
    Texture2D? whiteTexture;

    CanvasManager(World world)
    {
        this.world = world;
        world.Graphics.AfterCameras += DrawOverlays;
    }

    public static CanvasManager Of(World world)
    {
        CanvasManager? manager = world.GetModule<CanvasManager>();
        if (manager == null)
        {
            manager = new CanvasManager(world);
            world.AddModule(manager);
        }
        return manager;
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>1x1 white: the texture of graphics that have none, so that the vertex colour shows as it is.</summary>
    public Texture2D WhiteTexture
    {
        get
        {
            if (whiteTexture == null)
            {
                whiteTexture = new Texture2D(1, 1) { Name = "UI white" };
                whiteTexture.Fill(Color.White);
                whiteTexture.Apply();
            }
            return whiteTexture;
        }
    }

    /// <summary>Shared by graphics while they rebuild; a rebuild inside a rebuild gets its own.</summary>
    public VertexHelper VertexHelper { get; } = new();

    public bool VertexHelperBusy { get; set; }

    public TextLayout TextLayout { get; } = new();

    public void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    public void Unregister(Canvas canvas) => canvases.Remove(canvas);

    void DrawOverlays(Rendering.Graphics graphics)
    {
        ordered.Clear();
        foreach (Canvas c in canvases)
        {
            if (c.DrawsSeparately && c.EventCamera == null)
            {
                ordered.Add(c);
            }
        }
        if (ordered.Count == 0)
        {
            return;
        }
        ordered.Sort(overlayOrder);
        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        Matrix4x4 screen = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1000, 1000);
        graphics.Renderer.SetTarget(null);
        foreach (Canvas c in ordered)
        {
            try
            {
                c.DrawGraphics(graphics, screen);
            }
            catch (Exception e)
            {
                Log.Error($"canvas \"{c.Name}\" failed to draw: ", e);
            }
        }
        ordered.Clear();
    }

    /// <summary>
    /// The canvases that take hits, topmost first: overlays (highest sorting order first), then camera
    /// canvases by camera depth, sorting order and nearness, each latest-enabled first on ties.
    /// </summary>
    public void GetHitTestOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (Canvas c in canvases)
        {
            if (c.DrawsSeparately)
            {
                into.Add(c);
            }
        }
        into.Sort(hitOrder);
    }

    sealed class OverlayOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            int c = a!.SortingOrder.CompareTo(b!.SortingOrder);
            return c != 0 ? c : a.enableSequence.CompareTo(b.enableSequence);
        }
    }

    sealed class HitOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            Camera? ca = a!.EventCamera, cb = b!.EventCamera;
            if ((ca == null) != (cb == null))
            {
                return ca == null ? -1 : 1;
            }
            int c;
            if (ca != null && cb != null && ca != cb)
            {
                c = cb.Depth.CompareTo(ca.Depth);
                if (c != 0)
                {
                    return c;
                }
            }
            c = b.SortingOrder.CompareTo(a.SortingOrder);
            if (c != 0)
            {
                return c;
            }
            if (ca != null)
            {
                c = a.RootCanvas.PlaneDistance.CompareTo(b.RootCanvas.PlaneDistance);
                if (c != 0)
                {
                    return c;
                }
            }
            return b.enableSequence.CompareTo(a.enableSequence);
        }
    }
}
