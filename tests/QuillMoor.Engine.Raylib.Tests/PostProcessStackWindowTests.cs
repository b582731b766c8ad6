using System.Numerics;
using QuillMoor.Client.Render;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The post-process stack on a camera of the window, drawing the demo's shader: one scene (a blue-grey
/// ground, a red and green checker, a white spot) without and with each effect, checked by pixels and saved.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PostProcessStackWindowTests : IDisposable
{
    const int WIDTH = 160;
    const int HEIGHT = 80;

    static readonly Color ground = new(0.25f, 0.3f, 0.45f);
    static readonly Color red = new(0.55f, 0.1f, 0.1f);
    static readonly Color green = new(0.1f, 0.5f, 0.2f);

    readonly WindowFixture w;
    readonly RenderTexture target = new(WIDTH, HEIGHT) { Name = "post-process-target" };
    readonly Camera camera;
    readonly GamePostProcess stack;
    readonly SceneObject scene;

    public PostProcessStackWindowTests(WindowFixture window)
    {
        w = window;
        PostProcessPassTests.PostProcessShader();
        // 80 x 40 texels at 20 per unit fill the 4 x 2 unit view: one texel is 2 x 2 pixels.
        var picture = new Texture2D(80, 40) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 40; y++)
        {
            for (int x = 0; x < 80; x++)
            {
                bool checker = x is >= 4 and < 36 && y is >= 4 and < 36;
                bool spot = x is >= 56 and < 64 && y is >= 16 and < 24;
                picture.SetPixel(x, y, spot ? Color.White : checker ? ((x + y) % 2 == 0 ? red : green) : ground);
            }
        }
        picture.Apply();
        scene = w.TestObject("post-process-scene");
        SpriteRenderer sprite = scene.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(picture, new Rect(0, 0, 80, 40), new Vector2(0.5f, 0.5f), 20f);
        camera = w.TargetCamera("PostCam", target, 1f, Color.Black);
        stack = camera.SceneObject.AddComponent<GamePostProcess>();
    }

    public void Dispose() => w.Remove(camera.SceneObject, scene);

    /// <summary>Runs a frame with only <paramref name="setting"/> active (none for null) and saves the image.</summary>
    void Show(string name, PostProcessSetting? setting, Action<Pixels> check)
    {
        if (setting != null)
        {
            stack.AddSetting(setting, 0f, -1f, 0f);
        }
        w.Step(2);
        w.CheckImage("post-process-" + name + ".png", target, check);
        if (setting != null)
        {
            stack.RemoveSetting(setting, true);
        }
        w.Step();
        Assert.Equal(0, w.World.Graphics.Temporaries.InUse);
    }

    static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    /// <summary>Sum of the differences between neighbouring pixels along a row of the checker.</summary>
    static int Contrast(Pixels px, int y)
    {
        int sum = 0;
        for (int x = 10; x < 68; x++)
        {
            sum += Math.Abs(px[x, y].R - px[x + 2, y].R) + Math.Abs(px[x, y].G - px[x + 2, y].G);
        }
        return sum;
    }

    [Fact]
    public void Each_effect_changes_the_scene_as_it_should_and_all_four_run_through_one_temporary()
    {
        Pixels plain = default;
        Show("none", null, px =>
        {
            plain = px;
            px.AssertColor(120, 40, Color.White);
            px.AssertColor(135, 40, ground);
            px.AssertColor(9, 9, red);
            px.AssertColor(11, 9, green);
        });
        Assert.False(stack.on_render_image!.Enabled, "no setting, no camera-image hook");

        Show("grey", new PostProcessSetting("grey", 1f) { color_setting = new ColorSetting { saturation_to = 0f } }, px =>
        {
            for (int i = 0; i < px.Data.Length; i += 4)
            {
                Assert.True(Math.Abs(px.Data[i] - px.Data[i + 1]) <= 1 && Math.Abs(px.Data[i + 1] - px.Data[i + 2]) <= 1, $"pixel {i / 4} is not grey");
            }
            Assert.True(Brightness(px[120, 40]) > 750, "white stays white");
        });

        Show("blur", new PostProcessSetting("blur", 1f) { blur_setting = new BlurSetting() }, px =>
        {
            int before = Contrast(plain, 20), after = Contrast(px, 20);
            Assert.True(after * 4 < before, $"the checker's contrast falls from {before} to {after}");
            // The spot spreads into the ground round it.
            Assert.True(Brightness(px[132, 40]) > Brightness(plain[132, 40]) + 60);
        });

        Show("bloom", new PostProcessSetting("bloom", 1f) { bloom_setting = new BloomSetting() }, px =>
        {
            // Brighter round the white spot, which alone is above the threshold; the checker far from it keeps its colours.
            foreach ((int x, int y) in new[] { (134, 40), (106, 40), (120, 54), (120, 26) })
            {
                Assert.True(Brightness(px[x, y]) > Brightness(plain[x, y]) + 30, $"({x}, {y}) brightens: {px[x, y]} against {plain[x, y]}");
            }
            px.AssertColor(120, 40, Color.White);
            px.AssertColor(9, 9, red, 6);
            px.AssertColor(11, 69, green, 6);
        });

        Show("wave", new PostProcessSetting("wave", 1f) { wave_setting = new WaveSetting { strength = 40f } }, px =>
            Assert.NotEqual(plain.Data, px.Data));

        var all = new PostProcessSetting("all", 1f)
        {
            bloom_setting = new BloomSetting(),
            blur_setting = new BlurSetting(),
            color_setting = new ColorSetting { saturation_to = 0f, value_to = 0.8f },
        };
        Show("bloom-blur-grey", all, px =>
        {
            (byte r, byte g, byte b, _) = px[134, 40];
            Assert.True(Math.Abs(r - g) <= 1 && Math.Abs(g - b) <= 1, "grey comes after bloom and blur");
            Assert.True(Contrast(px, 20) * 4 < Contrast(plain, 20));
            Assert.Equal(3, stack.enabled_node_count);
        });

        Show("after", null, px => Assert.Equal(plain.Data, px.Data));
    }
}
