using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Client.Render;
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>
/// The demo's effects page as a player meets it, built by its scripts: the tutorial's guide mask swallows a
/// tap beside the skill button and lets the button through; the skill blooms and the hit waves on the main
/// camera's stack; an open window fades in with blur and grey behind it, which fade out when it closes; the
/// scratch card erases under a stroke; the back button drops every effect.
/// </summary>
public sealed class EffectsPageTests
{
    [Fact]
    public async Task The_effects_page_guides_to_the_skill_and_drives_the_stack_from_its_buttons()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("EffectsButton") != null, "the effects button on the title screen");
        demo.Host!.RunFrames(2);
        World world = demo.World!;
        SceneObject title = world.Find("TitleScreen")!;

        demo.Click(world.Find("EffectsButton")!);
        demo.RunUntil(() => world.Find("EffectsPage") != null, "the effects page");
        Assert.False(title.ActiveSelf);
        SceneObject page = world.Find("EffectsPage")!;
        GamePostProcess stack = ctx.root!.GetComponent<GamePostProcess>()!;
        Assert.NotNull(PostProcessBase.ProcessMaterial);
        // The scene is drawn by the main camera, under the interface.
        Canvas scene = world.Find("EffectsScene")!.GetComponent<Canvas>()!;
        Assert.Same(ctx.root.GetComponent<Camera>(), scene.WorldCamera);
        Assert.NotNull(page.Transform.Find("Title")!.SceneObject.GetComponent<UIFadeColor>());

        // The tutorial: a tap on the hit button, outside the hole, is swallowed and starts the hole's animation.
        UIForceGuideMask mask = page.Transform.Find("GuideMask")!.SceneObject.GetComponent<UIForceGuideMask>()!;
        Assert.Same(page.Transform.Find("SkillButton")!.SceneObject.GetComponent<RectTransform>(), mask.guide_rect_comp);
        demo.Click(page.Transform.Find("HitButton")!.SceneObject);
        Assert.Null(stack.GetSetting("hit"));
        Assert.Equal("请点亮处的按钮", page.Transform.Find("GuideHint")!.SceneObject.GetComponent<Text>()!.Content);

        // The guided button works through the hole, and the tutorial step ends.
        demo.Click(page.Transform.Find("SkillButton")!.SceneObject);
        Assert.NotNull(stack.GetSetting("skill"));
        Assert.True(stack.process_node_list[0].IsEnabled, "bloom runs");
        Assert.True(world.Find("EffectsScene")!.Transform.Find("Flare")!.SceneObject.ActiveSelf);
        demo.RunUntil(() => mask.IsDestroyed, "the guide mask to go");

        demo.Click(page.Transform.Find("HitButton")!.SceneObject);
        Assert.True(stack.process_node_list[3].IsEnabled, "the wave runs");
        demo.RunUntil(() => stack.setting_list.Count == 0, "the skill and the hit to fade out");
        Assert.False(stack.on_render_image!.Enabled);

        demo.Click(page.Transform.Find("WindowButton")!.SceneObject);
        SceneObject window = page.Transform.Find("EffectsWindow")!.SceneObject;
        demo.RunUntil(() => stack.process_node_list[1].IsEnabled && stack.process_node_list[2].IsEnabled, "blur and grey behind the window");
        demo.RunUntil(() => window.GetComponent<UIFadeInOut>()!.fadeType == 0, "the window to fade in");
        demo.Click(window.Transform.Find("CloseButton")!.SceneObject);
        demo.RunUntil(() => window.IsDestroyed && stack.setting_list.Count == 0, "the window and its blur to fade out");

        // A stroke across the scratch card rubs some of its cover away.
        UIEraserTextureChild card = page.Transform.Find("ScratchCard/Cover")!.SceneObject.GetComponent<UIEraserTextureChild>()!;
        demo.RunUntil(() => card.colors.Length > 0 && card.colors[card.colors.Length / 2].a > 0, "the card's cover picture");
        RectTransform cover = card.GetComponent<RectTransform>()!;
        Vector2 left = RectTransformUtility.LocalPointToScreenPoint(cover, new Vector2(-100, 0), ctx.uiCamera);
        Vector2 right = RectTransformUtility.LocalPointToScreenPoint(cover, new Vector2(100, 0), ctx.uiCamera);
        demo.Host.Input.PointerDown(left.X, left.Y);
        demo.Host.RunFrames(2);
        demo.Host.Input.MovePointer(right.X, right.Y);
        demo.Host.RunFrames(2);
        demo.Host.Input.PointerUp();
        demo.Host.RunFrames(2);
        int erased = card.colors.Count(c => c.a == 0);
        Assert.InRange(erased, 320 * 30, 320 * 180 / 2);
        Assert.Equal("", page.Transform.Find("CardHint")!.SceneObject.GetComponent<Text>()!.Content);

        demo.Click(page.Transform.Find("BackButton")!.SceneObject);
        demo.RunUntil(() => title.ActiveSelf && page.IsDestroyed, "the way back to the title screen");
        Assert.Empty(stack.setting_list);
        Assert.Null(world.Find("EffectsScene"));
    }
}
