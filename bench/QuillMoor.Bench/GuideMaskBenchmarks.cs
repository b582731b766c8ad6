using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.UI;

namespace QuillMoor.Bench;

/// <summary>
/// One geometry rebuild of a full-screen guide mask round a 100 x 40 button, elliptic and rounded, at rest
/// and half-way through the hole's animation, beside its peer: the rebuild of a plain image of the same size
/// (one quad). The goal is no allocation per rebuild once the lists have their size.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GuideMaskBenchmarks
{
    [Params(GuideShape.Ellipse, GuideShape.RoundedRectangle)]
    public GuideShape shape;

    string dataDir = "";
    HeadlessHost host = null!;
    UIForceGuideMask mask = null!;
    Image plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(new AppPaths(dataDir, dataDir));
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        host = new HeadlessHost(world);
        RectTransform root = UIHierarchy.CreateObject(world, "Canvas");
        root.SceneObject.AddComponent<Canvas>();
        RectTransform button = UIHierarchy.CreateObject(world, "Guide", root.Transform);
        button.SizeDelta = new Vector2(100, 40);
        button.AnchoredPosition = new Vector2(200, 0);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<Button>();
        RectTransform cover = UIHierarchy.CreateObject(world, "Mask", root.Transform);
        cover.SizeDelta = new Vector2(1280, 720);
        mask = cover.SceneObject.AddComponent<UIForceGuideMask>();
        mask.guide_shape = shape;
        mask.Color = new Color(0, 0, 0, 0.7f);
        RectTransform other = UIHierarchy.CreateObject(world, "Plain", root.Transform);
        other.SizeDelta = new Vector2(1280, 720);
        plain = other.SceneObject.AddComponent<Image>();
        host.RunFrames(2);
        mask.SetGuideRectTransform(button, Vector2.Zero, static _ => { });
        host.RunFrames(2);
        // Each kind of rebuild once, so every list has its size.
        AtRest();
        Animating();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainImage()
    {
        plain.SetVerticesDirty();
        plain.Rebuild();
    }

    [Benchmark]
    public void AtRest()
    {
        mask.animation_pass_time = -1f;
        mask.SetVerticesDirty();
        mask.Rebuild();
    }

    /// <summary>Half-way through the hole's animation: the hole lies between the screen's edge and the guide.</summary>
    [Benchmark]
    public void Animating()
    {
        mask.animation_pass_time = mask.AnimationDuration / 2;
        mask.SetVerticesDirty();
        mask.Rebuild();
    }
}
