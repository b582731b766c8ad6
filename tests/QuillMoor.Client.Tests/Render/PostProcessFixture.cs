using QuillMoor.Client.Asset;
using QuillMoor.Client.Render;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;
using QuillMoor.Testing;

namespace QuillMoor.Client.Tests.Render;

/// <summary>
/// A camera named "Cam" with a post-process stack on the headless host, drawing with the demo's built
/// shader bundle (so the pass names are the real asset's).
/// </summary>
sealed class PostProcessFixture : IDisposable
{
    public PostProcessFixture(float frameSeconds = 0.1f, int width = 64, int height = 40)
    {
        AssetManager.Reset();
        PostProcessBase.ResetShared();
        byte[] bundle = File.ReadAllBytes(Path.Combine(Repository.BuiltContent, "StreamingAssets", AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH));
        AssetLoader.ParseLoadedAssetBundle(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH, 0, AssetBundle.LoadFromMemory(bundle, AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH));
        World = new ClientWorld(frameSeconds);
        World.World.Screen.Width = width;
        World.World.Screen.Height = height;
        SceneObject cam = World.World.CreateObject("Cam");
        Camera = cam.AddComponent<Camera>();
        Stack = cam.AddComponent<GamePostProcess>();
    }

    public ClientWorld World { get; }

    public Camera Camera { get; }

    public GamePostProcess Stack { get; }

    public RecordingRenderer Renderer => World.Host.Renderer;

    public GameOnRenderImage Hook => Stack.on_render_image!;

    public void Step() => World.Host.Step();

    /// <summary>Runs one frame and answers its full-screen draws.</summary>
    public RenderCall[] StepBlits()
    {
        Step();
        return Renderer.LastFrame.Where(c => c.Kind == RenderCallKind.Blit).ToArray();
    }

    /// <summary>Sizes of the temporaries taken in the last frame (the pool reuses textures, so names are read from draws).</summary>
    public (int, int)[] TakenLastFrame() =>
        Renderer.LastFrame.Where(c => c.Kind == RenderCallKind.TemporaryTaken).Select(c => (c.Width, c.Height)).ToArray();

    public void Dispose()
    {
        World.Dispose();
        PostProcessBase.ResetShared();
        AssetManager.Reset();
    }

    public static PostProcessSetting Bloom(string tag, float weight) => new(tag, weight) { bloom_setting = new BloomSetting() };

    public static PostProcessSetting Blur(string tag, float weight) => new(tag, weight) { blur_setting = new BlurSetting() };

    public static PostProcessSetting Grey(string tag, float weight) =>
        new(tag, weight) { color_setting = new ColorSetting { saturation_from = 1f, saturation_to = 0f } };

    public static PostProcessSetting Wave(string tag, float weight) => new(tag, weight) { wave_setting = new WaveSetting() };
}
