/*
 * Exercises the two windows of the start-up, the loading page and the alert, on a headless host.
 * ContextFixture supplies the context, the world and the alert, while a factory makes the parts of
 * the loading page, either in code or from the built bundle. Frames are run by hand, so the life
 * of a hidden page can be counted exactly. Button presses are followed to what they leave behind:
 * the cache folder, the preferences and the request to quit.
 */
using QuillMoor.Client.Core;
using QuillMoor.Client.Tests.Core;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.Update;

public sealed class StartupWindowTests
{
    [Fact]
    public async Task Loading_page_keeps_an_early_text_shows_progress_and_is_destroyed_five_minutes_after_hiding()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        var page = new LoadingPage(f.Ctx, new CodeStartupWindowFactory());
        // No frame runs before the asserts, so the window and its text must be there as soon as
        // Show returns.
        page.Show(CnRes.TIPS_7);
        Assert.True(page.Exists);
        Assert.Equal(CnRes.TIPS_7, page.Title);
        Assert.Equal(CnRes.TIPS_7, page.titleTxt!.GetComponent<Text>()!.Content);
        page.Progress(CnRes.TIPS_6, 10);
        Assert.Equal(10, page.Percent);
        Assert.Equal(CnRes.TIPS_6, page.msgTxt!.GetComponent<Text>()!.Content);
        // The right anchor of the fill is the percentage as a fraction: 10 percent gives 0.1.
        Assert.Equal(0.1f, RectTransform.Of(page.progressBar!.Transform.Find("Fill")!.SceneObject).AnchorMax.X, 3);
        // A blank title takes the progress bar off the page.
        page.Show(" ");
        Assert.False(page.ProgressVisible);
        Assert.False(page.progressBar.ActiveSelf);

        // With one second to a frame, the counts below read as seconds. The page is shown again
        // after 200 of them, and the 400 that follow must not destroy it, so showing it cancels
        // the countdown.
        f.Host.FrameSeconds = 1f;
        page.Hide();
        f.Host.RunFrames(200);
        page.Show(CnRes.ENTER_0);
        f.Host.RunFrames(400);
        Assert.True(page.Exists);
        page.Hide();
        Assert.False(page.sceneObject!.ActiveSelf);
        // 299 seconds stay just under the limit of 300, and three more pass it with a little
        // slack.
        f.Host.RunFrames(299);
        Assert.True(page.Exists);
        f.Host.RunFrames(3);
        Assert.False(page.Exists);
    }

    /// <summary>
    /// The road shows an "ENTER" text and reports progress in the same frame (as every start does): the
    /// shown text stays on its own line, the message on the other, both on screen.
    /// </summary>
    [Theory]
    [InlineData("code")]
    [InlineData("bundle")]
    public async Task A_shown_text_stays_visible_beside_the_progress_message_of_the_same_frame(string made)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        IStartupWindowFactory factory = made == "code" ? new CodeStartupWindowFactory() : BuiltPackageFactory(f.World);
        var page = new LoadingPage(f.Ctx, factory);
        page.Show(CnRes.ENTER_2);
        page.Progress(CnRes.TIPS_6, 10);
        f.Host.RunFrames(2);

        Text title = page.titleTxt!.GetComponent<Text>()!;
        Text message = page.msgTxt!.GetComponent<Text>()!;
        Assert.Equal((CnRes.ENTER_2, CnRes.TIPS_6), (title.Content, message.Content));
        Assert.True(title.SceneObject.ActiveInHierarchy && message.SceneObject.ActiveInHierarchy);
        // Two lines, not one over the other.
        Assert.False(WorldRect(title.SceneObject).Overlaps(WorldRect(message.SceneObject)));
    }

    /// <summary>
    /// Takes two opposite corners as minimum and maximum and drops the depth, which fits only
    /// rectangles that are not rotated.
    /// </summary>
    static Rect WorldRect(SceneObject obj)
    {
        System.Numerics.Vector3[] c = RectTransform.Of(obj).GetWorldCorners();
        return Rect.FromMinMax(new(c[0].X, c[0].Y), new(c[2].X, c[2].Y));
    }

    /// <summary>
    /// Copies the built bundle to where this world looks for streamed assets. The content must have
    /// been built beforehand, or the copy throws.
    /// </summary>
    static BundleStartupWindowFactory BuiltPackageFactory(World world)
    {
        string real = QuillMoor.Client.Asset.AssetRecord.GetAssetRealPath(LoadingPage.BUNDLE);
        string target = Path.Combine(world.Paths.StreamingAssetsPath, real);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(Repository.BuiltContent, "StreamingAssets", real), target, overwrite: true);
        return new BundleStartupWindowFactory();
    }

    [Fact]
    public async Task Repair_button_asks_and_confirm_clears_the_cache_and_quits()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        var page = new LoadingPage(f.Ctx, new CodeStartupWindowFactory());
        f.Ctx.LoadingPage = page;
        page.Show(CnRes.ENTER_0);
        // One cached file and one stored preference give the confirm button something to clear.
        File.WriteAllText(Path.Combine(f.Ctx.localResPath, "_version.json"), "[]");
        f.World.Preferences.SetString("time_reg", "123");

        page.repairButton!.GetComponent<Button>()!.Press();
        Assert.True(f.Alert.IsShown);
        Assert.Equal(CnRes.TIPS_10, f.Alert.TipsText);
        f.Alert.submitButton!.GetComponent<Button>()!.Press();

        Assert.False(Directory.Exists(f.Ctx.localResPath));
        Assert.Equal("", f.World.Preferences.GetString("time_reg", "x"));
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public async Task Alert_window_confirm_runs_its_action_once_and_cancel_quits()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        Assert.Equal("UpdateAlertWindow", f.Alert.sceneObject!.Name);
        Assert.False(f.Alert.IsShown);
        int runs = 0;
        f.Alert.SetTipsTxt("问题");
        f.Alert.Show(() => runs++);
        Assert.Equal("问题", f.Alert.tipsTxt!.GetComponent<Text>()!.Content);
        f.Alert.OnSubmit();
        // Shown without an action this time: runs would reach 2 if the first action outlived its
        // prompt.
        f.Alert.Show();
        f.Alert.OnSubmit();
        Assert.Equal(1, runs);
        Assert.False(f.Alert.IsShown);
        f.Alert.Show();
        f.Alert.cancelButton!.GetComponent<Button>()!.Press();
        Assert.True(f.World.QuitRequested);
    }
}
