using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Desktop;
using QuillMoor.DevServer;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The demo's start-up in the shared window, against the dev server over the built content: a screenshot of
/// the loading page while its bar is partly filled, then one of the first game screen (release 2's picture
/// and notice). The window's world is shared, so the test swaps the first screen for the game's boot scene
/// and puts the first screen back afterwards.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class GameStartupWindowTests
{
    const string NOTICE_2 = "秋收节开始了，欢迎回到青石镇";

    readonly WindowFixture w;

    public GameStartupWindowTests(WindowFixture window) => w = window;

    [Fact]
    public async Task Screenshots_of_the_loading_page_mid_progress_and_of_the_first_game_screen()
    {
        await using DevServerHost server = w.ServeBuiltDemo("server");
        GameStart? started = null;
        void OnStarted(GameStart g) => started = g;
        GameStart.Started += OnStarted;
        try
        {
            GameContext ctx = w.BootDemoGame(server.Url);

            LoadingPage page = StepUntil(() => ctx.loadingPage is { IsShown: true, Percent: > 0 and < 100 } p ? p : null, "the loading page part way");
            float percent = page.Percent;
            w.CheckScreenshot("loading-page.png", shot => CheckLoadingPage(shot, page, percent));

            SceneObject screen = StepUntil(() => started != null && !page.IsShown ? w.World.Find("TitleScreen") : null, "the first game screen");
            w.Step(3);
            w.CheckScreenshot("first-game-screen.png", shot => CheckFirstScreen(shot, ctx, screen));
            // Release 2's hotswap script came from its patch folder and ran.
            Assert.Equal(File.ReadAllText(Path.Combine(Repository.DemoSources, "releases", "2", HotswapStep.DEFAULT_FILE)), ctx.hotswapLuaTxt);
            Assert.Equal("2", w.OnWindow(() => ctx.luaState!.GetGlobal("GameLuaStart.HOTSWAP")));

            // The subpackage panel, paused once a few files are in: the bar filled part way, its line says so.
            CSSubpackageManager subpackage = ctx.subpackageManager!;
            int total = subpackage.GetTotal();
            w.OnWindow(() => ctx.luaState!.DoString("SubpackageShot = SubpackageDemo.New(ctx, SceneObject.Find('TitleScreen'))", "panel"));
            w.StepUntil(() => subpackage.GetRemain() <= total - 3, "three subpackage files in");
            w.OnWindow(() => ctx.luaState!.DoString("SubpackageShot:TogglePause()", "pause"));
            w.StepUntil(() => !subpackage.inDownLoad, "the file in flight finished");
            w.Step(3);
            w.CheckScreenshot("subpackage-paused.png", shot => CheckSubpackagePanel(shot, total - subpackage.GetRemain(), total));

            // The start button leads to the town, whose buttons a row lays out side by side.
            w.OnWindow(() => screen.Transform.Find("StartButton")!.SceneObject.GetComponent<Button>()!.Press());
            w.StepUntil(() => w.World.Find("Town") != null, "the town");
            w.Step(3);
            w.CheckScreenshot("town.png", CheckTownButtons);
        }
        finally
        {
            GameStart.Started -= OnStarted;
            w.RestoreFirstScreen();
        }
    }

    /// <summary>The bar is filled up to the page's percentage with its fill picture, the track shows beyond it, and the title and message drew.</summary>
    void CheckLoadingPage(Pixels shot, LoadingPage page, float percent)
    {
        // The canvas's reference resolution is the window's: canvas units are pixels. Bar: 900 wide at 13% height.
        const int left = 640 - 450;
        int y = (int)(720 * 0.13f);
        int edge = left + (int)(900 * percent / 100);
        Assert.InRange(edge - left, 20, 880);
        (byte R, byte G, byte B) fill = Centre(page.progressBar!.Transform.Find("Fill")!.SceneObject);
        (byte R, byte G, byte B) track = Centre(page.progressBar);
        AssertNear(shot, (left + edge) / 2, y, fill, "the filled part of the bar");
        AssertNear(shot, (edge + left + 900) / 2, y, track, "the track beyond the fill");
        Assert.True(Distance(fill, track) > 40, "the fill and track pictures look alike; the check would prove nothing");
        Assert.False(string.IsNullOrEmpty(page.Message));
        Assert.InRange(Bright(shot, 640, (int)(720 * 0.2f), 500, 20), 100, 1000 * 40);
        // The shown text ("进入游戏" …) has its own line above the message, so the message never hides it.
        Assert.StartsWith(CnRes.ENTER_0, page.Title, StringComparison.Ordinal);
        Assert.InRange(Bright(shot, 640, (int)(720 * 0.28f), 500, 24), 100, 1000 * 48);
    }

    /// <summary>Release 2's background fills the window, and the title and the notice of release 2 drew over it.</summary>
    void CheckFirstScreen(Pixels shot, GameContext ctx, SceneObject screen)
    {
        Assert.Equal(NOTICE_2, NoticeOf(screen));
        var background = (Texture2D)screen.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!.Sprite!.Texture;
        var packaged = (Texture2D)LoadPicture(Path.Combine(w.World.Paths.StreamingAssetsPath, CacheLayout.RealPath("textures$background$title_bg.png.single")));
        // A corner of sky, where nothing is drawn over the background: the window shows release 2's picture.
        (byte R, byte G, byte B) onScreen = Mean(shot, 20, 680, 80, 30);
        (byte R, byte G, byte B) expected = MeanOfTexture(background, 20, 680, 80, 30);
        (byte R, byte G, byte B) old = MeanOfTexture(packaged, 20, 680, 80, 30);
        Assert.True(Distance(onScreen, expected) <= 12, $"sky is {onScreen}, release 2's picture has {expected}");
        Assert.True(Distance(onScreen, old) > 30, $"sky {onScreen} is still the packaged picture's {old}");
        // Texts: many pixels in the title's and the notice's boxes differ from the picture under them.
        Assert.True(DifferFromTexture(shot, background, 640, (int)(720 * 0.8f), 300, 40) > 800, "the title did not draw");
        Assert.True(DifferFromTexture(shot, background, 640, (int)(720 * 0.68f), 400, 18) > 400, "the notice did not draw");
    }

    /// <summary>
    /// The panel's bar (360 wide, its middle at (1068, 561) counted from the lower left, on the panel's dark
    /// plate in the upper right) is filled up to done / total; the line above it says "paused".
    /// </summary>
    void CheckSubpackagePanel(Pixels shot, int done, int total)
    {
        Assert.InRange(done, 1, total - 1);
        Text line = w.World.Find("Subpackage")!.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal($"已暂停：{done} / {total}", line.Content);
        const int left = 1068 - 180;
        const int y = 561;
        int edge = left + 360 * done / total;
        Assert.True(Distance(Mean(shot, left + 4, y - 4, edge - left - 8, 8), (0x58, 0xb0, 0xf0)) <= 24, "the filled part of the bar");
        Assert.True(Distance(Mean(shot, edge + 4, y - 4, left + 360 - edge - 8, 8), (0x1a, 0x24, 0x38)) <= 24, "the rest of the bar");
        Assert.True(Bright(shot, 1068, y + 39, 180, 12) > 100, "the panel's line did not draw");
    }

    /// <summary>
    /// The town's row (640 wide at 20% height) holds "返回" and "重新载入地图", 240 wide each and 40 apart,
    /// centred: the plates lie at 380..620 and 660..900, with the town's map (whatever of it shows there)
    /// between and beside them.
    /// </summary>
    static void CheckTownButtons(Pixels shot)
    {
        const int y = 144;
        (byte R, byte G, byte B) plate = (0x2f, 0x6f, 0x4e);
        foreach (int x in new[] { 385, 610, 665, 895 })
        {
            AssertNear(shot, x, y, plate, "a button's plate");
        }
        foreach (int x in new[] { 370, 640, 910 })
        {
            (byte r, byte g, byte b, _) = shot[x, y];
            Assert.True(Distance((r, g, b), plate) > 20, $"pixel ({x}, {y}) beside the buttons is a plate's colour ({r}, {g}, {b})");
        }
        Assert.True(Bright(shot, 500, y, 100, 20) > 50 && Bright(shot, 780, y, 110, 20) > 50, "the buttons' labels did not draw");
    }

    T StepUntil<T>(Func<T?> found, string what) where T : class
    {
        T? result = null;
        try
        {
            w.StepUntil(() => (result = found()) != null, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + " (start-up error: " + GameContext.GetInstance().StartupError + ")", e);
        }
        return result!;
    }

    static (byte R, byte G, byte B) Centre(SceneObject imageObject)
    {
        Sprite sprite = imageObject.GetComponent<Image>()!.Sprite!;
        var texture = (Texture2D)sprite.Texture;
        Color c = texture.GetPixel((int)sprite.Rect.Center.X, (int)sprite.Rect.Center.Y);
        return (c.R8, c.G8, c.B8);
    }

    static void AssertNear(Pixels shot, int x, int y, (byte R, byte G, byte B) expected, string what)
    {
        (byte r, byte g, byte b, _) = shot[x, y];
        Assert.True(Distance((r, g, b), expected) <= 24, $"{what}: pixel ({x}, {y}) is ({r}, {g}, {b}), the picture has {expected}");
    }

    static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>Pixels brighter than 160 in all channels, in the box of half-size (hw, hh) round (cx, cy).</summary>
    static int Bright(Pixels shot, int cx, int cy, int hw, int hh)
    {
        int n = 0;
        for (int y = cy - hh; y < cy + hh; y++)
        {
            for (int x = cx - hw; x < cx + hw; x++)
            {
                (byte r, byte g, byte b, _) = shot[x, y];
                n += r > 160 && g > 160 && b > 160 ? 1 : 0;
            }
        }
        return n;
    }

    static (byte R, byte G, byte B) Mean(Pixels shot, int x0, int y0, int width, int height)
    {
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                (byte pr, byte pg, byte pb, _) = shot[x, y];
                r += pr;
                g += pg;
                b += pb;
            }
        }
        long n = (long)width * height;
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>The mean of the texture over the window box it is stretched to (the picture covers the 1280x720 window).</summary>
    static (byte R, byte G, byte B) MeanOfTexture(Texture2D texture, int x0, int y0, int width, int height)
    {
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                Color c = TextureAt(texture, x, y);
                r += c.R8;
                g += c.G8;
                b += c.B8;
            }
        }
        long n = (long)width * height;
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>Pixels of the box that differ clearly from the stretched picture under them.</summary>
    static int DifferFromTexture(Pixels shot, Texture2D texture, int cx, int cy, int hw, int hh)
    {
        int n = 0;
        for (int y = cy - hh; y < cy + hh; y++)
        {
            for (int x = cx - hw; x < cx + hw; x++)
            {
                (byte r, byte g, byte b, _) = shot[x, y];
                Color c = TextureAt(texture, x, y);
                n += Distance((r, g, b), (c.R8, c.G8, c.B8)) > 40 ? 1 : 0;
            }
        }
        return n;
    }

    static Color TextureAt(Texture2D texture, int x, int y) =>
        texture.GetPixel(Math.Min(texture.Width - 1, x * texture.Width / 1280), Math.Min(texture.Height - 1, y * texture.Height / 720));

    static Texture LoadPicture(string file)
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(file, Path.GetFileName(file));
        return bundle.LoadAllAssets().OfType<Texture2D>().Single();
    }

    static string? NoticeOf(QuillMoor.Engine.SceneObject screen) =>
        screen.Transform.Find("Notice")?.SceneObject.GetComponent<QuillMoor.Engine.UI.Text>()?.Content;
}
