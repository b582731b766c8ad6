using System.Numerics;
using QuillMoor.Client.UI;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The interface effects drawn in the window, on an overlay canvas over the whole screen (one unit per
/// pixel, the origin at the centre) with a warm ground under them: the guide mask and its hole, a
/// three-stop gradient, a fade and a half-erased scratch card, each checked by pixels of a screenshot.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class UIEffectsWindowTests : IDisposable
{
    static readonly Color ground = new(0.9f, 0.8f, 0.4f);
    static readonly Color blue = new(0.2f, 0.4f, 0.9f);

    readonly WindowFixture w;
    readonly SceneObject canvasObject;
    readonly Canvas canvas;

    public UIEffectsWindowTests(WindowFixture window)
    {
        w = window;
        canvasObject = w.TestObject("effects-canvas");
        canvasObject.AddComponent<RectTransform>();
        canvas = canvasObject.AddComponent<Canvas>();
        Add<Image>("Ground", new Vector2(1280, 720), Vector2.Zero).Color = ground;
    }

    public void Dispose() => w.Remove(canvasObject);

    T Add<T>(string name, Vector2 size, Vector2 position) where T : Graphic, new()
    {
        RectTransform rect = UIHierarchy.CreateObject(w.World, name, canvas.Transform);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>Screen pixel (bottom row first) of a canvas point.</summary>
    static (int x, int y) At(float x, float y) => ((int)(640 + x), (int)(360 + y));

    static Color Darkened(Color c, float alpha) => new(c.r * (1 - alpha), c.g * (1 - alpha), c.b * (1 - alpha));

    [Theory]
    [InlineData(GuideShape.Ellipse)]
    [InlineData(GuideShape.RoundedRectangle)]
    public void The_guide_mask_darkens_all_but_its_hole_round_the_guided_button(GuideShape shape)
    {
        Image guide = Add<Image>("Guide", new Vector2(100, 40), new Vector2(200, 0));
        guide.Color = blue;
        guide.SceneObject.AddComponent<Button>();
        UIForceGuideMask mask = Add<UIForceGuideMask>("Mask", new Vector2(1280, 720), Vector2.Zero);
        mask.guide_shape = shape;
        mask.Color = new Color(0, 0, 0, 0.7f);
        mask.SetGuideRectTransform(guide.GetComponent<RectTransform>()!, Vector2.Zero, _ => { });
        w.Step(2);

        w.CheckScreenshot($"guide-mask-{shape}.png", px =>
        {
            (int x, int y) = At(-500, -300);
            px.AssertColor(x, y, Darkened(ground, 0.7f));
            (x, y) = At(200, 0);
            px.AssertColor(x, y, blue);
            (x, y) = At(200, 130);
            px.AssertColor(x, y, Darkened(ground, 0.7f));
            if (shape == GuideShape.Ellipse)
            {
                // The ellipse through the button's corners (semi-axes 70.7 and 28.3) shows the ground beside the button.
                (x, y) = At(200 + 60, 0);
                px.AssertColor(x, y, ground);
                (x, y) = At(200 + 80, 0);
                px.AssertColor(x, y, Darkened(ground, 0.7f));
            }
            else
            {
                // The hole is the button's rectangle with rounded corners of radius 20: its corners stay dark.
                (x, y) = At(200 + 48, 18);
                px.AssertColor(x, y, Darkened(blue, 0.7f), 4);
                (x, y) = At(200 + 56, 0);
                px.AssertColor(x, y, Darkened(ground, 0.7f));
            }
        });
    }

    [Fact]
    public void A_three_stop_gradient_gives_the_middle_stop_exactly_on_the_middle_line()
    {
        Image bar = Add<Image>("Gradient", new Vector2(600, 100), new Vector2(0, 200));
        UIFadeColor fade = bar.SceneObject.AddComponent<UIFadeColor>();
        var stops = new[] { new UIFadeColor.FadeInfo(0f), new UIFadeColor.FadeInfo(0.5f), new UIFadeColor.FadeInfo(1f) };
        stops[0].color = new Color32(255, 0, 0, 255);
        stops[1].color = new Color32(0, 255, 0, 255);
        stops[2].color = new Color32(0, 0, 255, 255);
        fade.SetFadeInfoList(0, stops);
        w.Step(2);

        w.CheckScreenshot("gradient.png", px =>
        {
            (int x, int y) = At(-299, 200);
            px.AssertColor(x, y, Color.Red, 4);
            (x, y) = At(0, 200);
            px.AssertColor(x, y, Color.Green, 4);
            (x, y) = At(298, 200);
            px.AssertColor(x, y, Color.Blue, 4);
            // A quarter of the way: half red, half green (uncut triangles would have blended red into blue).
            (x, y) = At(-150, 230);
            px.AssertColor(x, y, new Color(0.5f, 0.5f, 0f), 4);
        });
    }

    [Fact]
    public void A_fade_in_shows_the_picture_part_way_then_whole_and_a_fade_out_hides_it()
    {
        Image picture = Add<Image>("Fading", new Vector2(200, 200), Vector2.Zero);
        picture.Color = blue;
        UIFadeInOut fade = picture.SceneObject.AddComponent<UIFadeInOut>();
        fade.FadeIn(1.5f);
        w.StepUntil(() => fade.fadeTimeTemp >= 0.5f, "half a second of the fade-in");
        w.CheckScreenshot("fade-in-part.png", px =>
        {
            (int x, int y) = At(0, 0);
            (byte r, _, byte b, _) = px[x, y];
            // Between the ground and the picture: more blue than the ground, less than the picture.
            Assert.InRange((int)b, (int)(ground.b * 255) + 15, (int)(blue.b * 255) - 15);
            Assert.InRange((int)r, (int)(blue.r * 255) + 15, (int)(ground.r * 255) - 15);
        });
        w.StepUntil(() => fade.fadeType == 0, "the end of the fade-in", 10);
        w.CheckScreenshot("fade-in-done.png", px =>
        {
            (int x, int y) = At(0, 0);
            px.AssertColor(x, y, blue);
        });

        fade.FadeOut(0.2f);
        w.StepUntil(() => !picture.SceneObject.ActiveSelf, "the fade-out to hide the picture", 10);
        w.CheckScreenshot("fade-out-done.png", px =>
        {
            (int x, int y) = At(0, 0);
            px.AssertColor(x, y, ground);
        });
    }

    [Fact]
    public void Strokes_over_the_left_half_of_a_scratch_card_show_the_ground_there()
    {
        PostProcessPassTests.BuiltShader(UIEraserTextureChild.SHADER_NAME);
        var card = new Texture2D(200, 120);
        card.Fill(blue);
        card.Apply();
        RawImage raw = Add<RawImage>("Card", new Vector2(200, 120), new Vector2(-300, 0));
        raw.Texture = card;
        UIEraserTextureChild child = raw.SceneObject.AddComponent<UIEraserTextureChild>();
        bool completed = false;
        child.SetCallBack(null, () => completed = true);
        w.Step();
        Assert.Equal(UIEraserTextureChild.SHADER_NAME, raw.Material!.Shader.Name);

        // Five strokes left to right over the left half of the picture, 30 pixels apart, each 70 pixels long:
        // with the brush radius of 30 they clear x below about 100.
        w.OnWindow(() =>
        {
            for (int y = 0; y <= 120; y += 30)
            {
                for (int x = 0; x <= 70; x += 10)
                {
                    child.Draw(new Vector2(x, y));
                }
                child.PointerUp();
            }
        });
        w.Step();

        Assert.False(completed, "half the card is not four fifths");
        int erased = child.colors.Count(c => c.a == 0);
        Assert.InRange(erased, 200 * 120 * 4 / 10, 200 * 120 * 6 / 10);
        w.CheckScreenshot("scratch-card-half.png", px =>
        {
            foreach ((float x, float y) in new[] { (-380f, 0f), (-360f, 50f), (-390f, -50f) })
            {
                (int sx, int sy) = At(x, y);
                px.AssertColor(sx, sy, ground);
            }
            foreach ((float x, float y) in new[] { (-230f, 0f), (-220f, 50f), (-210f, -50f) })
            {
                (int sx, int sy) = At(x, y);
                px.AssertColor(sx, sy, blue);
            }
        });
    }
}
