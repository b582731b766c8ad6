using QuillMoor.Client.Core;
using QuillMoor.Client.Render;
using QuillMoor.DevServer;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The demo's effects page in the window, as the built demo draws it, clicked through the X pointer: the
/// tutorial's dark mask with its hole round the skill button, the bloom of the skill, the page at rest, a
/// window with blur and grey behind it, and a half-scratched card, each saved and checked by pixels.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class EffectsPageWindowTests
{
    // Window points of the page's buttons and pictures (the canvas is the window's 1280 x 720, origin bottom left).
    static readonly (int X, int Y) skillButton = (179, 72);
    static readonly (int X, int Y) flare = (384, 446);
    static readonly (int X, int Y) card = (1024, 360);

    readonly WindowFixture w;

    public EffectsPageWindowTests(WindowFixture window) => w = window;

    [Fact]
    public async Task Screenshots_of_the_tutorial_the_skill_bloom_the_blurred_window_and_the_scratch_card()
    {
        await using DevServerHost server = w.ServeBuiltDemo("effects-server");
        try
        {
            GameContext ctx = w.BootDemoGame(server.Url);
            w.StepUntil(() => ctx.loadingPage is { IsShown: false } && w.World.Find("EffectsButton") != null, "the title screen with its effects button", 60);
            w.OnWindow(() => w.World.Find("EffectsButton")!.GetComponent<Button>()!.Press());
            w.StepUntil(() => Loaded(w.World.Find("EffectsScene")) && w.World.Find("EffectsPage") != null, "the effects page with its pictures");
            w.Step(5);
            GamePostProcess stack = ctx.root!.GetComponent<GamePostProcess>()!;

            Pixels tutorial = default;
            w.CheckScreenshot("effects-tutorial.png", px =>
            {
                tutorial = px;
                // The guided button shows through the hole in its own colour.
                px.AssertColor(skillButton.X, skillButton.Y - 20, Color.FromHex("#2f6f4e"), 12);
            });

            XPointer.Click(w, skillButton.X, skillButton.Y);
            PostProcessSetting skill = stack.GetSetting("skill") ?? throw new Xunit.Sdk.XunitException("the skill button did not reach through the guide's hole");
            w.StepUntil(() => skill.weight >= 0.99f, "the skill's bloom at full weight");
            Pixels bloom = default;
            w.CheckScreenshot("effects-skill-bloom.png", px => bloom = px);
            Assert.Null(w.World.Find("GuideMask"));

            w.StepUntil(() => stack.setting_list.Count == 0 && !w.World.Find("EffectsScene")!.Transform.Find("Flare")!.SceneObject.ActiveSelf, "the skill to end", 10);
            w.Step(2);
            w.CheckScreenshot("effects-page.png", plain =>
            {
                // The tutorial's mask darkened the scene away from its hole.
                foreach ((int x, int y) in new[] { (640, 600), (100, 400), (1200, 650) })
                {
                    Assert.True(Bright(tutorial, x, y) * 2 < Bright(plain, x, y), $"({x}, {y}) under the mask: {tutorial[x, y]} against {plain[x, y]}");
                }
                // The bloom brightened the scene round the flare, beyond its own picture.
                foreach ((int x, int y) in new[] { (flare.X + 135, flare.Y), (flare.X - 135, flare.Y), (flare.X, flare.Y + 135) })
                {
                    Assert.True(Bright(bloom, x, y) > Bright(plain, x, y) + 40, $"({x}, {y}) round the flare: {bloom[x, y]} against {plain[x, y]}");
                }
                tutorial = plain;
            });
            Pixels rest = tutorial;

            w.OnWindow(() => w.World.Find("WindowButton")!.GetComponent<Button>()!.Press());
            PostProcessSetting back = stack.GetSetting("window_back")!;
            // Held until removed, the weight stops at its last fade-in step (below 1 when a frame ends past the fade-in).
            float last = -1f;
            w.StepUntil(() =>
            {
                bool held = back.weight > 0.5f && back.weight == last;
                last = back.weight;
                return held && w.World.Find("EffectsWindow")!.GetComponent<Client.UI.UIFadeInOut>()!.fadeType == 0;
            }, "the window and the blur behind it");
            w.Step(2);
            w.CheckScreenshot("effects-window-blur.png", px =>
            {
                // Beside the window the scene is grey: its colours spread far less than at rest.
                foreach ((int x, int y) in new[] { (100, 600), (1200, 650), (640, 620) })
                {
                    Assert.True(Spread(px, x, y) * 2 <= Spread(rest, x, y), $"({x}, {y}) behind the window: {px[x, y]} against {rest[x, y]}");
                }
                int edges = Edges(px, 860, 110, 390, 100), before = Edges(rest, 860, 110, 390, 100);
                Assert.True(edges * 4 < before, $"the dotted ground beside the window is blurred: {edges} sharp steps against {before}");
            });
            w.OnWindow(() => w.World.Find("CloseButton")!.GetComponent<Button>()!.Press());
            w.StepUntil(() => w.World.Find("EffectsWindow") == null && stack.setting_list.Count == 0, "the window and its blur to go", 10);

            // Strokes across the left half of the scratch card.
            IntPtr display = XPointer.Open();
            try
            {
                for (int y = card.Y - 70; y <= card.Y + 70; y += 35)
                {
                    XPointer.MoveOver(w, display, card.X - 150, y);
                    w.Step(2);
                    XPointer.XTestFakeButtonEvent(display, 1, 1, 0);
                    XPointer.XFlush(display);
                    w.Step(2);
                    for (int x = card.X - 150; x <= card.X - 40; x += 10)
                    {
                        XPointer.MoveOver(w, display, x, y);
                        w.Step();
                    }
                    XPointer.XTestFakeButtonEvent(display, 1, 0, 0);
                    XPointer.XFlush(display);
                    w.Step(2);
                }
            }
            finally
            {
                XPointer.XCloseDisplay(display);
            }
            w.Step(2);
            w.CheckScreenshot("effects-scratch-card.png", px =>
            {
                // Rubbed: the card's dark back shows where the cover was; the right half keeps its cover.
                Assert.True(Bright(px, card.X - 120, card.Y + 60) + 150 < Bright(rest, card.X - 120, card.Y + 60), "the left of the card is rubbed away");
                foreach ((int x, int y) in new[] { (card.X + 80, card.Y + 50), (card.X + 100, card.Y - 40) })
                {
                    Assert.True(Math.Abs(Bright(px, x, y) - Bright(rest, x, y)) <= 6, $"({x}, {y}) keeps the cover");
                }
            });

            w.OnWindow(() => w.World.Find("BackButton")!.GetComponent<Button>()!.Press());
            w.StepUntil(() => w.World.Find("EffectsPage") == null && w.World.Find("TitleScreen")!.ActiveSelf, "the way back to the title screen");
        }
        finally
        {
            w.RestoreFirstScreen();
        }
    }

    /// <summary>The scene's pictures are in: the ground, the hero and the flare have their sprites.</summary>
    static bool Loaded(SceneObject? scene) =>
        scene != null && new[] { "Ground", "Hero", "Flare" }.All(n => scene.Transform.Find(n)?.SceneObject.GetComponent<Image>()?.Sprite != null);

    static int Bright(Pixels px, int x, int y) => px[x, y].R + px[x, y].G + px[x, y].B;

    static int Spread(Pixels px, int x, int y)
    {
        (byte r, byte g, byte b, _) = px[x, y];
        return Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
    }

    /// <summary>Sharp steps in a box (left, bottom, width, height): neighbouring pixels that differ by more than 24.</summary>
    static int Edges(Pixels px, int x0, int y0, int width, int height)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                n += Math.Abs(Bright(px, x, y) - Bright(px, x + 1, y)) > 24 || Math.Abs(Bright(px, x, y) - Bright(px, x, y + 1)) > 24 ? 1 : 0;
            }
        }
        return n;
    }
}
