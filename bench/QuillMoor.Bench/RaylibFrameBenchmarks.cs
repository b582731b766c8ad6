using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Raylib;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Bench;

/// <summary>
/// One frame in the Raylib window (run under Xvfb where there is no display): 2,000 sprites over four
/// textures and 200 user-interface images on an overlay canvas, vsync off and no frame cap. The
/// figure is the whole step: the world's frame, the renderer's batching and uploads, and the buffer swap.
/// With Mesa's software GL that includes the rasterising, which a GPU would do in parallel.
/// </summary>
/// <remarks>
/// One window per process: BenchmarkDotNet runs each case in its own process. The "tiny" case draws the
/// same scene with sprites of a few pixels, so that rasterising costs next to nothing and the figure is
/// mostly the CPU side: the frame loop, sorting, batching, uploads and the swap of a cleared screen.
/// </remarks>
[MemoryDiagnoser]
public class RaylibFrameBenchmarks
{
    const int SPRITES = 2_000;
    const int UI_GRAPHICS = 200;

    [Params("normal", "tiny")]
    public string spriteSize = "normal";

    string dataDir = "";
    RaylibHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(new AppPaths(dataDir, dataDir));
        world.Screen.VSync = false;
        world.Screen.TargetFrameRate = 0;

        SceneObject cameraObject = world.CreateObject("MainCamera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;

        var random = new Random(7);
        Sprite[] sprites = Enumerable.Range(0, 4).Select(i => Sprite.FromTexture(Checker(16, i), spriteSize == "tiny" ? 400 : 32)).ToArray();
        for (int i = 0; i < SPRITES; i++)
        {
            SceneObject o = world.CreateObject("sprite" + i);
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 9 - 4.5f, 0);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * MathF.Tau);
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            // Sorted by texture within a sorting order, as an atlas-minded scene would be.
            r.Sprite = sprites[i * sprites.Length / SPRITES];
            r.SortingOrder = i * sprites.Length / SPRITES;
            r.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
        }

        RectTransform canvasRoot = UIHierarchy.CreateObject(world, "canvas");
        Canvas canvas = canvasRoot.SceneObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var uiSprite = Sprite.FromTexture(Checker(8, 5));
        Vector2 cell = spriteSize == "tiny" ? new Vector2(4, 3) : new Vector2(56, 30);
        for (int i = 0; i < UI_GRAPHICS; i++)
        {
            RectTransform rect = UIHierarchy.CreateObject(world, "ui" + i, canvasRoot.Transform);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.05f + i % 20 * 0.045f, 0.95f - i / 20 * 0.05f);
            rect.SizeDelta = cell;
            Image image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = uiSprite;
            image.Color = new Color(1, 1, 1, 0.9f);
        }

        host = new RaylibHost(world, "bench");
        // Past the first frames: programs compiled, textures uploaded, buffers at their size.
        host.Run(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark]
    public bool Frame() => host.Step();

    static Texture2D Checker(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "checker" + seed };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x + y + seed) & 1) == 0 ? Color.White : new Color(0.2f * (seed % 5), 0.5f, 0.8f));
            }
        }
        t.Apply();
        return t;
    }
}
