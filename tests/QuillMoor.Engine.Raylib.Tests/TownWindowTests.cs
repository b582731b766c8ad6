using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Lua;
using QuillMoor.Desktop;
using QuillMoor.DevServer;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The demo's town in the shared window, against the dev server over the built content: a screenshot of the hero mid-walk after a tap on the map (the camera on the hero, the
/// map picture around it), then one of the hero standing on a tree's see-through cell, drawn half
/// transparent over the tree. The window's world is shared: the test swaps the first screen for the game's
/// boot scene and puts it back afterwards.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class TownWindowTests
{
    const string GAME_BOOT = "TownBoot";

    // A tree of the plaza (a see-through cell) and the hero's start.
    static readonly (int c, int r) treeCell = (80, 45);

    readonly WindowFixture w;

    public TownWindowTests(WindowFixture window) => w = window;

    [Fact]
    public async Task Screenshots_of_the_hero_mid_walk_and_seen_through_over_a_tree()
    {
        await using DevServerHost server = w.ServeBuiltDemo("town-server");
        GameStart? started = null;
        void OnStarted(GameStart g) => started = g;
        GameStart.Started += OnStarted;
        try
        {
            GameContext.ResetInstance();
            LuaSvrManager.ResetInstance();
            GameContext ctx = GameContext.GetInstance();
            ctx.settings.cdnPathOverride = server.Url;
            ClientBoot.RegisterGame(w.World, GAME_BOOT);
            w.OnWindow(() =>
            {
                w.World.Destroy(w.World.Find(ClientBoot.ROOT_NAME));
                w.World.LoadScene(GAME_BOOT);
            });
            w.StepUntil(() => started != null && w.World.Find("StartButton") != null, "the first game screen");
            w.Step(3);
            // The title screen's own click is another test's; here the button is pressed as its click would.
            Button startButton = w.World.Find("StartButton")!.GetComponent<Button>()!;
            w.OnWindow(startButton.Press);
            w.StepUntil(() => Lua<bool>(ctx, "return SceneManager.Instance.world ~= nil and SceneManager.Instance.world.following"), "the camera's swing to the hero", 60);
            SceneObject hero = w.World.Find("World/Hero")!;
            SpriteRenderer heroPicture = hero.Transform.Find("Body")!.SceneObject.GetComponent<SpriteRenderer>()!;
            SpriteRenderer ground = w.World.Find("World/Ground")!.GetComponent<SpriteRenderer>()!;
            w.StepUntil(() => heroPicture.Sprite != null && ground.Sprite != null, "the hero's and the map's pictures");
            Camera camera = w.World.Graphics.MainCamera!;
            Map map = ctx.sceneManager!.Map!;

            // Mid-walk: a tap left of and below the hero.
            Vector3 start = hero.Transform.Position;
            Vector3 target = start + new Vector3(-2.4f, -0.9f, 0);
            Tap(camera, target);
            w.StepUntil(() => Vector3.Distance(hero.Transform.Position, start) > 0.4f, "the hero on the way");
            Assert.True(Lua<bool>(ctx, "return SceneManager.Instance.world:HeroWalking()"), "the hero arrived before the screenshot");
            w.CheckScreenshot("town-mid-walk.png", shot =>
            {
                // The camera follows the hero: its feet are at the centre and its blue coat just above.
                (byte r, byte g, byte b, _) = shot[640, 384];
                Assert.True(b > r + 40 && b > g + 20, $"the hero's coat at the centre is ({r}, {g}, {b})");
                // The map picture around it: grass below and to the right of the hero, not the camera's clear colour.
                (byte gr, byte gg, byte gb, _) = shot[900, 200];
                Assert.True(gg > gr + 20 && gg > gb + 20, $"the grass at (900, 200) is ({gr}, {gg}, {gb})");
            });
            (byte R, byte G, byte B) opaque = Coat(camera, hero);

            // Onto the tree's cell: the hero turns see-through over it.
            Vector2 tree = map.ToPixCenter(treeCell.c, treeCell.r);
            w.StepUntil(() => !Lua<bool>(ctx, "return SceneManager.Instance.world:HeroWalking()"), "the first walk to end");
            Tap(camera, new Vector3(tree, 0));
            w.StepUntil(() => !Lua<bool>(ctx, "return SceneManager.Instance.world:HeroWalking()") && map.Transparent(hero.Transform.Position.X, hero.Transform.Position.Y), "the hero on the tree's cell");
            w.Step(3);
            Assert.Equal(0.45f, heroPicture.Color.a, 3);
            w.CheckScreenshot("town-see-through.png", shot =>
            {
                (byte r, byte g, byte b, _) = shot[640, 384];
                // Half the coat's blue, half the tree and ground behind it.
                Assert.True(b < opaque.B - 30 || r > opaque.R + 30 || g > opaque.G + 30, $"the coat ({r}, {g}, {b}) looks as opaque as ({opaque.R}, {opaque.G}, {opaque.B})");
                Assert.True(b > r, $"the coat ({r}, {g}, {b}) does not show through at all");
            });
        }
        finally
        {
            GameStart.Started -= OnStarted;
            RestoreFirstScreen();
        }
    }

    /// <summary>The hero's coat colour where the screenshot checks it, from its own picture.</summary>
    static (byte R, byte G, byte B) Coat(Camera camera, SceneObject hero)
    {
        SpriteRenderer picture = hero.Transform.Find("Body")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var texture = (Texture2D)picture.Sprite!.Texture;
        // 24 screen pixels above the feet: 24 / 180 world units, in picture pixels at the body's scale.
        int y = (int)(24f / 180f / 0.6f * 100f);
        Color c = texture.GetPixel(texture.Width / 2, texture.Height - 1 - (texture.Height - y));
        return (c.R8, c.G8, c.B8);
    }

    /// <summary>
    /// A tap at a world point handed to the map's tap surface, as the pointer's click on it does (the route
    /// from the pointer is the headless town test's: other test processes' windows on this display may lie
    /// over this one and take the X pointer's clicks).
    /// </summary>
    void Tap(Camera camera, Vector3 world) => w.OnWindow(() =>
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        w.World.Find("World/TapSurface")!.GetComponent<MapClicker>()!.Click(new Vector2(screen.X, screen.Y));
    });

    T Lua<T>(GameContext ctx, string chunk) => w.OnWindow(() => (T)ctx.luaState!.DoString(chunk)!);

    /// <summary>Back to the window as the fixture made it: no game objects, the first screen's boot scene, the test layer hidden.</summary>
    void RestoreFirstScreen() => w.OnWindow(() =>
    {
        foreach (SceneObject kept in w.World.KeptScene.RootObjects.ToArray())
        {
            w.World.Destroy(kept);
        }
        w.World.LoadScene(ClientBoot.BOOT_SCENE);
        w.Host.Step();
        w.Host.Step();
        w.World.Graphics.MainCamera!.CullingMask &= ~WindowFixture.TEST_MASK;
        GameContext.ResetInstance();
        LuaSvrManager.ResetInstance();
    });
}
