using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Client.GameWorld;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.GameWorld;

/// <summary>
/// The demo's town as a player meets it, on the headless host with the built demo: the camera swings in
/// to the hero along its Bezier path, a tap on the elder makes him speak (ClickUnitObject), a tap on the
/// map walks the hero the way the path finder gives (MapClick) into the elder (TouchSceneUnit, taken up
/// through TriggerUnit), and the way back to the title removes the map's scene.
/// </summary>
public sealed class TownWalkTests
{
    const string ELDER = "村长";

    [Fact]
    public async Task The_hero_walks_where_the_map_is_tapped_and_meets_the_elder()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("StartButton") != null, "the start button");
        demo.Host!.RunFrames(2);
        ClickUi(demo, ctx, demo.World!.Find("TitleScreen")!.Transform.Find("StartButton")!.SceneObject);
        demo.RunUntil(() => Lua<bool>(ctx, "return SceneManager.Instance.world ~= nil and SceneManager.Instance.world.following"), "the camera's swing to the hero");

        SceneObject hero = demo.World.Find("World/Hero")!;
        SceneObject elder = demo.World.Find("World/" + ELDER)!;
        Camera camera = demo.World.Graphics.MainCamera!;
        Vector3 start = hero.Transform.Position;
        Assert.Equal(new Vector2(start.X, start.Y), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));
        Assert.True(demo.World.Find("World/Trees")!.Transform.ChildCount > 50, "trees on the see-through cells");

        // A tap on the elder's body: his line, and he becomes the current click object.
        Tap(demo, camera, elder.Transform.Position + new Vector3(0, 0.2f, 0));
        demo.RunUntil(() => SayLine(demo) == "村长：欢迎来到青石镇，年轻人。", "the elder's line");
        Assert.Same(elder, ctx.sceneManager!.CurrentClickObject);

        // A tap on the map below the elder: the hero walks the way points there.
        Vector3 elderFeet = elder.Transform.Position;
        Tap(demo, camera, elderFeet + new Vector3(0.5f, -0.6f, 0));
        demo.RunUntil(() => SayLine(demo)!.StartsWith("正在前往", StringComparison.Ordinal), "the walk to begin");
        demo.RunUntil(() => Vector3.Distance(hero.Transform.Position, start) > 0.1f, "the hero on the way");
        Assert.True(Lua<bool>(ctx, "return SceneManager.Instance.world:HeroWalking()"));
        demo.RunUntil(() => !Lua<bool>(ctx, "return SceneManager.Instance.world:HeroWalking()"), "the hero to arrive");
        Vector3 arrived = hero.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(arrived.X, arrived.Y), new Vector2(elderFeet.X + 0.5f, elderFeet.Y - 0.6f)) < 0.01f, $"the hero stopped at {arrived}");
        Assert.Equal(new Vector2(arrived.X, arrived.Y), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));

        // A tap just below the elder's feet (under his body, on the map): the hero walks into him.
        Tap(demo, camera, elderFeet + new Vector3(0, -0.03f, 0));
        demo.RunUntil(() => SayLine(demo) == "遇到了" + ELDER, "the meeting with the elder");
        Assert.Same(elder, hero.GetComponent<SelfController>()!.TriggerUnit);

        ClickUi(demo, ctx, demo.World.Find("Town")!.Transform.Find("Back")!.SceneObject);
        demo.RunUntil(() => demo.World.Find("World") == null && demo.World.Find("TitleScreen") != null, "the way back to the title");
        Assert.Equal(Vector3.Zero, new Vector3(camera.Transform.Position.X, camera.Transform.Position.Y, 0));
    }

    static T Lua<T>(GameContext ctx, string chunk) => (T)ctx.luaState!.DoString(chunk)!;

    static string? SayLine(DemoInstall demo) => demo.World!.Find("Town")?.Transform.Find("Say")?.SceneObject.GetComponent<Text>()?.Content;

    /// <summary>A tap at a world point, through the host's pointer as the player would.</summary>
    static void Tap(DemoInstall demo, Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        demo.Host!.Input.Click(screen.X, screen.Y);
        demo.Host.RunFrames(3);
    }

    static void ClickUi(DemoInstall demo, GameContext ctx, SceneObject target)
    {
        RectTransform rect = target.GetComponent<RectTransform>()!;
        Vector2 centre = RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center, ctx.uiCamera);
        demo.Host!.Input.Click(centre.X, centre.Y);
        demo.Host.RunFrames(4);
    }
}
