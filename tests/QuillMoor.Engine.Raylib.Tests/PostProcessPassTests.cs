using System.Numerics;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Render;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using QuillMoor.Testing;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// Every pass of the demo's "QuillMoor/Post Process" shader compiled by the window's GL driver and drawn
/// once over a small known image, read back pixel by pixel.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PostProcessPassTests
{
    readonly WindowFixture w;

    public PostProcessPassTests(WindowFixture window) => w = window;

    /// <summary>The built shader bundle's post-process shader, put into the asset pool when no start-up did.</summary>
    internal static Shader PostProcessShader() => BuiltShader(PostProcessBase.SHADER_NAME);

    internal static Shader BuiltShader(string name)
    {
        if (AssetManager.GetShader(name) is Shader loaded)
        {
            return loaded;
        }
        AssetManager.Reset();
        const string path = AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH;
        byte[] bundle = File.ReadAllBytes(Path.Combine(Repository.BuiltContent, "StreamingAssets", path));
        AssetLoader.ParseLoadedAssetBundle(path, 0, AssetBundle.LoadFromMemory(bundle, path));
        return AssetManager.GetShader(name) ?? throw new InvalidOperationException("the built shader bundle has no shader " + name);
    }

    static Texture2D Picture(int width, int height, Func<int, int, Color> colour)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                t.SetPixel(x, y, colour(x, y));
            }
        }
        t.Apply();
        return t;
    }

    static Texture2D Solid(Color colour, int width = 8, int height = 8) => Picture(width, height, (_, _) => colour);

    /// <summary>Draws <paramref name="source"/> into a new target with one pass and reads the target back.</summary>
    Pixels Run(string pass, Texture source, int width, int height, Action<Material>? set = null, Texture? under = null)
    {
        Shader shader = PostProcessShader();
        var material = new Material(shader);
        set?.Invoke(material);
        int index = shader.FindPass(pass);
        Assert.True(index >= 0, "no pass " + pass);
        var target = new RenderTexture(width, height) { Name = pass + "-target" };
        return w.OnWindow(() =>
        {
            int failed = w.Renderer.FailedPasses;
            try
            {
                if (under != null)
                {
                    w.World.Graphics.Blit(under, target);
                }
                w.World.Graphics.Blit(source, target, material, index);
                Assert.Equal(failed, w.Renderer.FailedPasses);
                return new Pixels(w.Renderer.ReadPixels(target), width, height);
            }
            finally
            {
                w.Renderer.ReleaseTexture(target);
                w.Renderer.ReleaseTexture(source);
                if (under != null)
                {
                    w.Renderer.ReleaseTexture(under);
                }
            }
        });
    }

    [Fact]
    public void Down_sampling_averages_a_four_pixel_box_and_up_sampling_smooths_the_step_back()
    {
        // White left half, black right half.
        Pixels down = Run("DOWN_SAMPLE_BOX", Picture(16, 8, (x, _) => x < 8 ? Color.White : Color.Black), 8, 4);
        down.AssertColor(1, 1, Color.White);
        // Output column 3 covers source columns 5..8 (three white), column 4 covers 7..10 (one white).
        down.AssertColor(3, 1, new Color(0.75f, 0.75f, 0.75f), 3);
        down.AssertColor(4, 1, new Color(0.25f, 0.25f, 0.25f), 3);
        down.AssertColor(6, 2, Color.Black);

        Pixels up = Run("UP_SAMPLE_BOX", Picture(4, 2, (x, _) => x < 2 ? Color.White : Color.Black), 8, 4);
        up.AssertColor(0, 1, Color.White);
        up.AssertColor(7, 2, Color.Black);
        int[] row = Enumerable.Range(0, 8).Select(x => (int)up[x, 1].R).ToArray();
        Assert.True(row.Zip(row.Skip(1)).All(p => p.First >= p.Second), "up-sampled row falls from white to black: " + string.Join(",", row));
        Assert.InRange(row[3], 100, 250);
        Assert.InRange(row[4], 5, 155);
    }

    [Theory]
    // source colour, threshold, expected half-size result: the part above the threshold, scaled down by brightness
    [InlineData(0.5f, 0.5f, 0.5f, 0.6f, 0, 0, 0)]
    [InlineData(1f, 1f, 1f, 0.6f, 102, 102, 102)]
    [InlineData(1f, 0.8f, 0.2f, 0.6f, 102, 82, 20)]
    [InlineData(1f, 1f, 1f, 0f, 255, 255, 255)]
    public void Bloom_prefilter_keeps_only_what_is_above_the_threshold(float r, float g, float b, float threshold, int er, int eg, int eb)
    {
        Pixels px = Run("BLOOM_PREFILTER", Solid(new Color(r, g, b)), 4, 4, m => m.SetVector("_BloomFilterTb", new Vector4(threshold, 0, 0, 0)));
        px.AssertColor(2, 2, Color.FromBytes((byte)er, (byte)eg, (byte)eb), 3);
    }

    [Fact]
    public void Bloom_up_sampling_adds_the_smaller_level_onto_the_larger_and_the_apply_pass_tints_it_over_the_image()
    {
        Pixels added = Run("BLOOM_UP_SAMPLE_BOX", Solid(new Color(0.5f, 0.25f, 0f), 4, 4), 8, 8, under: Solid(new Color(0.25f, 0.25f, 0.25f)));
        added.AssertColor(4, 4, new Color(0.75f, 0.5f, 0.25f), 3);

        Texture2D image = Solid(new Color(0.2f, 0.2f, 0.2f));
        Pixels applied = Run("BLOOM_UP_SAMPLE_APPLY", Solid(new Color(0.5f, 0.5f, 0.5f)), 8, 8, m =>
        {
            m.SetTexture("_BloomSourceTex", image);
            m.SetColor("_BloomColor", new Color(1f, 0.5f, 0f, 1f));
            m.SetFloat("_BloomStrength", 0.4f);
        });
        // image + bloom × colour × strength
        applied.AssertColor(4, 4, new Color(0.4f, 0.3f, 0.2f), 3);
        w.OnWindow(() => w.Renderer.ReleaseTexture(image));
    }

    [Theory]
    // saturation, value, expected: luminance grey at saturation 0, scaled colour at value 0.5
    [InlineData(0f, 1f, 127, 127, 127)]
    [InlineData(1f, 0.5f, 102, 51, 25)]
    [InlineData(1f, 1f, 204, 102, 51)]
    [InlineData(0.5f, 1f, 165, 114, 89)]
    public void Colour_pass_scales_brightness_and_blends_towards_grey(float saturation, float value, int er, int eg, int eb)
    {
        Pixels px = Run("COLOR", Solid(new Color(0.8f, 0.4f, 0.2f)), 4, 4, m =>
        {
            m.SetFloat("_color_s", saturation);
            m.SetFloat("_color_v", value);
        });
        px.AssertColor(1, 1, Color.FromBytes((byte)er, (byte)eg, (byte)eb), 3);
    }

    [Fact]
    public void Wave_pushes_the_ring_outward_while_it_runs_and_copies_the_image_in_the_pause()
    {
        // Red grows to the right, green upward: a shifted sample shows as a changed channel.
        static Texture2D Ramp() => Picture(64, 64, (x, y) => new Color(x / 63f, y / 63f, 0f));
        Pixels source = Run("COLOR", Ramp(), 64, 64, m =>
        {
            m.SetFloat("_color_s", 1f);
            m.SetFloat("_color_v", 1f);
        });
        // 0.5 s into a 2 s wave of strength 20: the ring is at 0.225 of the height from the centre, about 14 pixels.
        Pixels wave = Run("WAVE", Ramp(), 64, 64, m => m.SetVector("_WaveParamTb", new Vector4(20f, 0.5f, 0.5f - 2f, 0f)));
        Assert.True(wave[46, 32].R - source[46, 32].R > 40, $"right of the centre the ring samples further right: {wave[46, 32].R} against {source[46, 32].R}");
        Assert.InRange(wave[46, 32].G - source[46, 32].G, -4, 4);
        Assert.True(wave[32, 46].G - source[32, 46].G > 40, $"above the centre it samples further up: {wave[32, 46].G} against {source[32, 46].G}");
        Assert.True(source[18, 32].R - wave[18, 32].R > 40, "left of the centre it samples further left");
        foreach ((int x, int y) in new[] { (32, 32), (2, 2), (61, 61), (2, 61) })
        {
            Assert.Equal(source[x, y], wave[x, y]);
        }

        // In the pause (elapsed past the duration) the image is copied as it is.
        Pixels pause = Run("WAVE", Ramp(), 64, 64, m => m.SetVector("_WaveParamTb", new Vector4(20f, 2.5f, 0.5f, 0f)));
        Assert.Equal(source.Data, pause.Data);
    }
}
