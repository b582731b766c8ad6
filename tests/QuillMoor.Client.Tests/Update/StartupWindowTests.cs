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
        page.Show(CnRes.TIPS_7);
        Assert.True(page.Exists);
        Assert.Equal(CnRes.TIPS_7, page.Message);
        Assert.Equal(CnRes.TIPS_7, page.msgTxt!.GetComponent<Text>()!.Content);
        page.Progress(CnRes.TIPS_6, 10);
        Assert.Equal(10, page.Percent);
        Assert.Equal(0.1f, RectTransform.Of(page.progressBar!.Transform.Find("Fill")!.SceneObject).AnchorMax.X, 3);
        page.Show(" ");
        Assert.False(page.ProgressVisible);
        Assert.False(page.progressBar.ActiveSelf);

        f.Host.FrameSeconds = 1f;
        page.Hide();
        f.Host.RunFrames(200);
        page.Show(CnRes.ENTER_0);
        f.Host.RunFrames(400);
        Assert.True(page.Exists);
        page.Hide();
        Assert.False(page.sceneObject!.ActiveSelf);
        f.Host.RunFrames(299);
        Assert.True(page.Exists);
        f.Host.RunFrames(3);
        Assert.False(page.Exists);
    }

    [Fact]
    public async Task Repair_button_asks_and_confirm_clears_the_cache_and_quits()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        var page = new LoadingPage(f.Ctx, new CodeStartupWindowFactory());
        f.Ctx.LoadingPage = page;
        page.Show(CnRes.ENTER_0);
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
        f.Alert.Show();
        f.Alert.OnSubmit();
        Assert.Equal(1, runs);
        Assert.False(f.Alert.IsShown);
        f.Alert.Show();
        f.Alert.cancelButton!.GetComponent<Button>()!.Press();
        Assert.True(f.World.QuitRequested);
    }
}
