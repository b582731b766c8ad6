using QuillMoor.Client.Core;
using QuillMoor.Client.Platform;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>
/// The demo's first screen as a player meets it, built by its scripts through the engine surface: the start
/// button says it is entering and leads on to the town, whose back button returns; the title music plays and
/// each button clicks; Escape (the back key) reaches the native side through the SDK bridge, whose answer opens
/// the exit confirm window once, and its cancel closes it.
/// </summary>
public sealed class TitleScreenTests
{
    [Fact]
    public async Task The_start_button_leads_on_and_Escape_asks_before_leaving()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient(beforeActivate: _ => demo.World!.Native = new ScriptedNativeHost()
            .On("OnBackButtonClick", _ => { demo.World.PostNativeMessage(SdkMgr.SDK_OBJECT_NAME, "OnShowExitConfirmPanel", ""); return null; }));
        demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("StartButton") != null, "the start button");
        demo.Host!.RunFrames(2);
        SceneObject screen = demo.World!.Find("TitleScreen")!;
        Assert.Equal("开始游戏", TextOf(screen, "StartButton/Label"));
        demo.RunUntil(() => demo.World.Audio.Music?.Clip.Name == "title_theme", "the title music");
        Assert.True(demo.World.Audio.Music!.Loop);

        demo.Click(screen.Transform.Find("StartButton")!.SceneObject);
        demo.RunUntil(() => demo.Host.Audio.Played.Contains("click"), "the button's click sound");
        demo.RunUntil(() => TextOf(screen, "StartButton/Label") == "正在进入青石镇……", "the start button's text");
        Assert.Equal("正在进入青石镇……", TextOf(screen, "Notice"));
        Assert.False(screen.Transform.Find("StartButton")!.SceneObject.GetComponent<Button>()!.Interactable);
        demo.RunUntil(() => demo.World.Find("Town") != null, "the town the button leads to");
        Assert.False(screen.ActiveSelf);
        SceneObject town = demo.World.Find("Town")!;
        Assert.Equal("青石镇 · 广场", TextOf(town, "Name"));

        // The town's buttons share a row that lays them out side by side, centred, 40 units apart.
        demo.Host.RunFrames(1);
        RectTransform back = RectTransform.Of(town.Transform.Find("Buttons/Back")!.SceneObject);
        RectTransform reload = RectTransform.Of(town.Transform.Find("Buttons/Reload")!.SceneObject);
        Assert.Equal((-140f, 140f), (back.Transform.LocalPosition.X, reload.Transform.LocalPosition.X));
        Assert.Equal(back.Transform.LocalPosition.Y, reload.Transform.LocalPosition.Y);

        demo.Click(town.Transform.Find("Buttons/Back")!.SceneObject);
        demo.RunUntil(() => screen.ActiveSelf && town.IsDestroyed, "the way back to the title screen");
        Assert.Equal("开始游戏", TextOf(screen, "StartButton/Label"));

        demo.Host.Input.TapKey(Key.Escape);
        demo.RunUntil(() => demo.World.Find("ExitConfirm") != null, "the exit confirm window");
        SceneObject confirm = demo.World.Find("ExitConfirm")!;
        Assert.Equal("确定要退出游戏吗？", TextOf(confirm, "Box/Question"));
        Assert.Equal(true, ctx.luaState!.DoString("return ExitConfirmManager.Instance.isOpen"));
        demo.Host.RunFrames(3);
        Assert.Equal(1.0, ctx.luaState!.DoString("return ExitConfirmManager.Instance.openCount"));

        demo.Click(confirm.Transform.Find("Box/Cancel")!.SceneObject);
        demo.RunUntil(() => confirm.IsDestroyed, "the exit confirm window to close");
        Assert.Equal(false, ctx.luaState!.DoString("return ExitConfirmManager.Instance.isOpen"));
        Assert.False(demo.World.QuitRequested);
    }

    static string? TextOf(SceneObject root, string path) => root.Transform.Find(path)?.SceneObject.GetComponent<Text>()?.Content;
}
