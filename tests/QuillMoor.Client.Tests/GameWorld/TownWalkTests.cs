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
/// through TriggerUnit), and the way back to the title removes the map's scene. The other players come and
/// go through the session's message handlers, as the game server's frames drive them.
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

        ClickUi(demo, ctx, demo.World.Find("Town")!.Transform.Find("Buttons/Back")!.SceneObject);
        demo.RunUntil(() => demo.World.Find("World") == null && demo.World.Find("TitleScreen") != null, "the way back to the title");
        Assert.Equal(Vector3.Zero, new Vector3(camera.Transform.Position.X, camera.Transform.Position.Y, 0));
    }

    [Fact]
    public async Task Other_players_walk_where_the_server_moves_them_and_the_heros_walks_go_out()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("StartButton") != null, "the start button");
        demo.Host!.RunFrames(2);
        ClickUi(demo, ctx, demo.World!.Find("TitleScreen")!.Transform.Find("StartButton")!.SceneObject);
        demo.RunUntil(() => Lua<bool>(ctx, "return SceneManager.Instance.world ~= nil and SceneManager.Instance.world.following"), "the camera's swing to the hero");
        Camera camera = demo.World.Graphics.MainCamera!;
        Map map = ctx.sceneManager!.Map!;

        // The session's message handlers as the game server's frames call them (no socket: moves sent are kept).
        ctx.luaState!.DoString("""
            net = GameNet.New(ctx, "me", "", nil)
            sent = {}
            net.SendMove = function(self, x, y) sent[#sent + 1] = { x, y } end
            local world = SceneManager.Instance.world
            world.onHeroMove = function(x, y) net:SendMove(x, y) end
            net:Listen(world)
            net:OnUnitEnter({ id = 7, name = "阿青", x = 84, y = 45 })
            """);
        SceneObject other = demo.World.Find("World/阿青")!;
        Assert.NotNull(other.GetComponent<RoleController>());
        Vector2 arrival = map.ToPixCenter(84, 45);
        Assert.Equal(arrival, new Vector2(other.Transform.Position.X, other.Transform.Position.Y));

        ctx.luaState.DoString("net:OnMove({ id = 7, x = 87, y = 44 })");
        Vector2 moved = map.ToPixCenter(87, 44);
        demo.RunUntil(() => new Vector2(other.Transform.Position.X, other.Transform.Position.Y) == moved, "the other player's walk");

        // A tap on that player names it (ClickRoleObject); a tap on the map sends the hero's target cell.
        Tap(demo, camera, other.Transform.Position + new Vector3(0, 0.2f, 0));
        demo.RunUntil(() => SayLine(demo) == "玩家：阿青", "the other player's name");
        SceneObject hero = demo.World.Find("World/Hero")!;
        Vector3 target = hero.Transform.Position + new Vector3(-0.6f, -0.3f, 0);
        Tap(demo, camera, target);
        IntVector2 cell = map.ToGrid(target.X, target.Y);
        Assert.Equal(1L, Convert.ToInt64(ctx.luaState.DoString("return #sent")));
        Assert.Equal(cell.x, Convert.ToInt32(ctx.luaState.DoString("return sent[1][1]")));
        Assert.Equal(cell.y, Convert.ToInt32(ctx.luaState.DoString("return sent[1][2]")));

        ctx.luaState.DoString("net:OnUnitLeave({ id = 7 })");
        demo.RunUntil(() => other.IsDestroyed, "the other player to leave");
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
