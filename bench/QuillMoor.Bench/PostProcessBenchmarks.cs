using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Render;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Hosting;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Raylib;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Bench;

/// <summary>
/// One 1280x720 frame of a camera with the post-process stack running bloom, blur and colour (the demo's
/// built shader), beside its peer: the same frame with no effect active. The difference is what the stack
/// costs per frame. "Window" runs in the Raylib window (under Xvfb where there is no display), where Mesa's
/// software GL rasterises the passes on the CPU too; "Cpu" runs the same world headless with a renderer that
/// draws nothing, so its difference is the stack's own work: fades, mixing, temporaries and the draws it
/// issues. Allocated bytes per frame are the goal 0 in every case.
/// </summary>
/// <remarks>One window per process: BenchmarkDotNet runs each case in its own process.</remarks>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PostProcessBenchmarks
{
    string dataDir = "";
    GameHost host = null!;
    GamePostProcess stack = null!;

    [GlobalSetup(Target = nameof(WindowPlain))]
    public void SetupWindowPlain() => Build(window: true, effects: false);

    [GlobalSetup(Target = nameof(WindowBloomBlurColour))]
    public void SetupWindowEffects() => Build(window: true, effects: true);

    [GlobalSetup(Target = nameof(CpuPlain))]
    public void SetupCpuPlain() => Build(window: false, effects: false);

    [GlobalSetup(Target = nameof(CpuBloomBlurColour))]
    public void SetupCpuEffects() => Build(window: false, effects: true);

    void Build(bool window, bool effects)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(new AppPaths(dataDir, dataDir));
        world.Screen.VSync = false;
        world.Screen.TargetFrameRate = 0;
        LoadShaders();

        SceneObject cameraObject = world.CreateObject("MainCamera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var picture = new Texture2D(64, 36);
        for (int y = 0; y < 36; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                picture.SetPixel(x, y, (x / 8 + y / 6) % 3 == 0 ? Color.White : new Color(x / 64f, y / 36f, 0.4f));
            }
        }
        picture.Apply();
        SpriteRenderer scene = world.CreateObject("Scene").AddComponent<SpriteRenderer>();
        // 64 x 36 texels at 3.6 per unit fill the 17.8 x 10 unit view.
        scene.Sprite = new Sprite(picture, new Rect(0, 0, 64, 36), new Vector2(0.5f, 0.5f), 3.6f);
        stack = cameraObject.AddComponent<GamePostProcess>();

        if (window)
        {
            host = new RaylibHost(world, "bench");
        }
        else
        {
            var headless = new HeadlessHost(world) { FrameSeconds = 1 / 60f };
            world.Screen.Width = 1280;
            world.Screen.Height = 720;
            world.Graphics.Renderer = new NullRenderer();
            host = headless;
        }
        if (effects)
        {
            stack.AddSetting(new PostProcessSetting("bench", 1f)
            {
                bloom_setting = new BloomSetting(),
                blur_setting = new BlurSetting(),
                color_setting = new ColorSetting { saturation_to = 0.3f, value_to = 0.9f },
            }, 0f, -1f, 0f);
        }
        // Past the first frames: programs compiled, the pool holds every temporary the stack takes.
        host.Run(5);
    }

    /// <summary>The shader bundle the content build wrote into out/content for the demo.</summary>
    static void LoadShaders()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "QuillMoor.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        const string bundle = AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH;
        string file = Path.Combine(dir ?? throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory), "out", "content", "StreamingAssets", bundle);
        AssetLoader.ParseLoadedAssetBundle(bundle, 0, AssetBundle.LoadFromMemory(File.ReadAllBytes(file), bundle));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("window")]
    public bool WindowPlain() => host.Step();

    [Benchmark, BenchmarkCategory("window")]
    public bool WindowBloomBlurColour() => host.Step();

    [Benchmark(Baseline = true), BenchmarkCategory("cpu")]
    public bool CpuPlain() => host.Step();

    [Benchmark, BenchmarkCategory("cpu")]
    public bool CpuBloomBlurColour() => host.Step();
}
