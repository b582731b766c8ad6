namespace QuillMoor.Engine.Rendering;

/// <summary>
/// The drawing phase of a world: every enabled camera, lowest depth first, clears its target and draws the
/// drawables it sees; components on a camera that want its image get it through their camera-image hook.
/// Also the place for temporaries and full-screen draws.
/// </summary>
public sealed class Graphics : IWorldModule
{
    readonly World world;
    readonly List<Camera> cameras = new();
    readonly List<Camera> orderedCameras = new();
    readonly List<Drawable> drawables = new();
    readonly List<DrawEntry> visible = new();
    readonly List<Component> imageHooks = new();
    static readonly DrawOrder order = new();
    long enableSequence;
    IRenderer renderer = new NullRenderer();
    Material? defaultMaterial;
    Material? blitMaterial;
    // Set while the last image hook of a screen camera with a partial viewport runs: its copy to the screen
    // must land in the camera's rectangle, not stretch over the whole screen as a renderer blit would.
    (int x, int y, int width, int height)? hookScreenViewport;
    Mesh? viewportQuad;

    internal Graphics(World world)
    {
        this.world = world;
        Temporaries = new RenderTexturePool(this);
        DefaultShader = BuiltinShaders.CreateDefault();
        BlitShader = BuiltinShaders.CreateBlit();
    }

    public IRenderer Renderer
    {
        get => renderer;
        set => renderer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RenderTexturePool Temporaries { get; }

    public Shader DefaultShader { get; }

    public Shader BlitShader { get; }

    /// <summary>Unlit, textured, tinted: the material of sprites and user-interface graphics without their own.</summary>
    public Material DefaultMaterial => defaultMaterial ??= new Material(DefaultShader) { Name = "Default" };

    public long FrameCount { get; private set; }

    /// <summary>Mesh draws and blits of the last frame.</summary>
    public int DrawCalls { get; private set; }

    int drawCalls;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Drawable> Drawables => drawables;

    /// <summary>The first enabled camera whose object is tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in cameras)
            {
                if (c.SceneObject.Tag == "MainCamera")
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Raised after all cameras drew, before the frame is shown (screenshots, debug overlays).</summary>
    public event Action<Graphics>? AfterCameras;

    /// <summary>
    /// Full-screen draw of <paramref name="source"/> into <paramref name="destination"/> (null = screen). Called
    /// from the last image hook of a camera that covers part of the screen, a draw to the screen covers that part.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        Material m = material ?? (blitMaterial ??= new Material(BlitShader) { Name = "Blit" });
        if (pass < 0 || pass >= m.Shader.PassCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{m.Shader.Name}\" has no pass {pass}");
        }
        if (destination == null && hookScreenViewport is { } v)
        {
            // A quad over clip space with no transform fills the viewport, as a blit fills its target.
            renderer.SetTarget(null);
            renderer.SetViewport(v.x, v.y, v.width, v.height);
            if (viewportQuad == null)
            {
                viewportQuad = Mesh.CreateQuad(new System.Numerics.Vector2(2, 2), new System.Numerics.Vector2(0.5f, 0.5f), Color.White);
                viewportQuad.Name = "viewport-quad";
            }
            renderer.DrawMesh(viewportQuad, System.Numerics.Matrix4x4.Identity, m, pass, source);
        }
        else
        {
            renderer.Blit(source, destination, m, pass);
        }
        drawCalls++;
    }

    internal void CountDraw() => drawCalls++;

    internal void Register(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    internal void Register(Drawable drawable)
    {
        drawable.enableSequence = ++enableSequence;
        drawables.Add(drawable);
    }

    internal void Unregister(Drawable drawable) => drawables.Remove(drawable);

    void IWorldModule.Draw(World w) => RenderFrame();

    void IWorldModule.EndOfFrame(World w) => Temporaries.EndOfFrame();

    /// <summary>Draws every camera into its target and the screen.</summary>
    public void RenderFrame()
    {
        FrameCount++;
        drawCalls = 0;
        renderer.BeginFrame(world.Screen.Width, world.Screen.Height);
        if (cameras.Count == 0)
        {
            renderer.SetTarget(null);
            renderer.Clear(Color.Black);
        }
        // Stable by depth: cameras of equal depth draw in the order they were enabled.
        orderedCameras.Clear();
        foreach (Camera c in cameras)
        {
            int at = orderedCameras.Count;
            while (at > 0 && orderedCameras[at - 1].Depth > c.Depth)
            {
                at--;
            }
            orderedCameras.Insert(at, c);
        }
        foreach (Camera camera in orderedCameras)
        {
            RenderCamera(camera);
        }
        AfterCameras?.Invoke(this);
        renderer.EndFrame();
        DrawCalls = drawCalls;
    }

    void RenderCamera(Camera camera)
    {
        imageHooks.Clear();
        // Indexed loops: foreach over the read-only list boxes an enumerator per object, every frame.
        IReadOnlyList<Component> cameraComponents = camera.SceneObject.Components;
        for (int i = 0; i < cameraComponents.Count; i++)
        {
            Component c = cameraComponents[i];
            if (c.IsActiveAndEnabled && c.WantsCameraImage)
            {
                imageHooks.Add(c);
            }
        }
        RenderTexture? finalTarget = camera.TargetTexture;
        RenderTexture? image = imageHooks.Count > 0 ? Temporaries.GetTemporary(camera.PixelWidth, camera.PixelHeight) : finalTarget;
        renderer.SetTarget(image);
        (int x, int y, int width, int height)? screenViewport = finalTarget == null ? ScreenViewport(camera) : null;
        if (image == null && screenViewport is { } v)
        {
            renderer.SetViewport(v.x, v.y, v.width, v.height);
        }
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            renderer.Clear(camera.BackgroundColor);
        }

        visible.Clear();
        System.Numerics.Matrix4x4 view = camera.ViewMatrix;
        foreach (Drawable d in drawables)
        {
            if (d.ShouldDrawFor(camera))
            {
                // Sort keys are taken once per frame, not inside the comparer.
                float depth = System.Numerics.Vector3.Transform(d.Transform.Position, view).Z;
                visible.Add(new DrawEntry(d, d.RenderQueue, d.SortingOrder, depth, d.enableSequence));
            }
        }
        visible.Sort(order);
        var context = new DrawContext(this, camera, camera.ViewProjection);
        foreach (DrawEntry entry in visible)
        {
            Drawable d = entry.drawable;
            IReadOnlyList<Component> components = d.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c.IsActiveAndEnabled)
                {
                    c.OnWillRenderObject(camera);
                }
            }
            try
            {
                d.Draw(context);
            }
            catch (Exception e)
            {
                Log.Error($"{d.GetType().Name} on \"{d.Name}\" failed to draw: ", e);
            }
        }

        if (imageHooks.Count == 0)
        {
            return;
        }
        // Camera-image chain: each hook reads the previous image; the last one writes the final target.
        RenderTexture source = image!;
        for (int i = 0; i < imageHooks.Count; i++)
        {
            bool last = i == imageHooks.Count - 1;
            RenderTexture? destination = last ? finalTarget : Temporaries.GetTemporary(source.Width, source.Height);
            hookScreenViewport = last ? screenViewport : null;
            try
            {
                imageHooks[i].OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Log.Error($"{imageHooks[i].GetType().Name} camera-image hook failed: ", e);
                Blit(source, destination);
            }
            finally
            {
                hookScreenViewport = null;
            }
            Temporaries.ReleaseTemporary(source);
            if (destination == null)
            {
                break;
            }
            source = destination;
        }
    }

    /// <summary>
    /// The part of the screen a screen camera covers, or null for all of it (what SetTarget already gives, so
    /// nothing more is said to the renderer). A camera with a target texture covers all of its texture, and
    /// one with image hooks draws into a temporary of its own size: their rectangle matters only for the
    /// last hook's copy to the screen.
    /// </summary>
    (int x, int y, int width, int height)? ScreenViewport(Camera camera)
    {
        Rect px = camera.PixelRect;
        int x = (int)MathF.Round(px.x), y = (int)MathF.Round(px.y);
        int width = (int)px.width, height = (int)px.height;
        if (x == 0 && y == 0 && width == world.Screen.Width && height == world.Screen.Height)
        {
            return null;
        }
        return (x, y, width, height);
    }

    readonly struct DrawEntry(Drawable drawable, int queue, int sortingOrder, float depth, long sequence)
    {
        public readonly Drawable drawable = drawable;
        public readonly int queue = queue;
        public readonly int sortingOrder = sortingOrder;
        public readonly float depth = depth;
        public readonly long sequence = sequence;
    }

    sealed class DrawOrder : IComparer<DrawEntry>
    {
        public int Compare(DrawEntry a, DrawEntry b)
        {
            int c = a.queue.CompareTo(b.queue);
            if (c != 0)
            {
                return c;
            }
            c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0)
            {
                return c;
            }
            // Far first: view depth is negative in front of the camera, so the most negative draws earliest.
            c = a.depth.CompareTo(b.depth);
            return c != 0 ? c : a.sequence.CompareTo(b.sequence);
        }
    }
}
