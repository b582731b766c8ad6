using System.Numerics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

/// <summary>A headless world on a 1280x720 screen with an event system, and builders for canvases and graphics.</summary>
public sealed class UiFixture : IDisposable
{
    public const string DROID_FONT = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Has the Latin letters that the CJK font lacks.</summary>
    public const string DEJAVU_FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    readonly TestWorld t;

    public UiFixture(float frameSeconds = 1f / 60f)
    {
        t = new TestWorld(frameSeconds);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        Events = EventSystem.Create(World);
    }

    public World World => t.World;

    public Headless.HeadlessHost Host => t.Host;

    public EventSystem Events { get; }

    public Vector2 ScreenCentre => new(640, 360);

    /// <summary>Looks along +z from z = -10; 3.6 half-height makes one world unit 100 pixels.</summary>
    public Camera AddCamera(string name, float depth = 0, float orthographicSize = 3.6f)
    {
        SceneObject obj = World.CreateObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        camera.Depth = depth;
        return camera;
    }

    public Canvas AddOverlayCanvas(string name, int sortingOrder = 0)
    {
        SceneObject obj = World.CreateObject(name);
        obj.AddComponent<RectTransform>();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public Canvas AddCameraCanvas(string name, Camera camera, float planeDistance = 10)
    {
        Canvas canvas = AddOverlayCanvas(name);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = planeDistance;
        return canvas;
    }

    /// <summary>A graphic anchored at its parent's centre, its pivot at <paramref name="pivot"/> (centre by default).</summary>
    public T Add<T>(Component parent, string name, Vector2 size, Vector2 anchoredPosition = default, Vector2? pivot = null) where T : Graphic, new()
    {
        RectTransform rect = UIHierarchy.CreateObject(World, name, parent.Transform);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = anchoredPosition;
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>The object under a screen point, or null.</summary>
    public string? HitAt(Vector2 screenPoint) => Events.Raycast(screenPoint, out RaycastResult r) ? r.SceneObject.Name : null;

    public void Click(Vector2 at)
    {
        Host.Input.Click(at.X, at.Y);
        Host.RunFrames(2);
    }

    public void Dispose() => t.Dispose();
}

/// <summary>Skipped when one of the font files it needs is not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute(params string[] fontFiles)
    {
        string? missing = fontFiles.FirstOrDefault(f => !File.Exists(f));
        if (missing != null)
        {
            Skip = $"font {missing} is not installed";
        }
    }
}
