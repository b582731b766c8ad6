using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using QuillMoor.Client.Core;
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Net;
using QuillMoor.Client.Platform;
using QuillMoor.Client.Tests.Net;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.GameWorld;

/// <summary>
/// The demo's town online: the client logs in to the development game server (the native side answers
/// the login with the server's token) and walks; another player, a raw connection on the same map, sees
/// it arrive where the hero stands and walk where the map was tapped, and its own move shows as its unit
/// walking on the client's map.
/// </summary>
public sealed class TownOnlineTests : IAsyncLifetime
{
    const string TOKEN = "token-of-the-town-test";

    GameServer server = null!;

    public Task InitializeAsync()
    {
        server = GameServer.Start(new GameServerOptions
        {
            ProtocolFile = Path.Combine(Repository.DemoSources, ProtocolDataFile.SOURCE_PATH),
            LoginToken = TOKEN,
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Another_player_sees_the_hero_arrive_and_walk_and_its_own_walk_shows()
    {
        using var other = new GameServerTests.Client(server);
        other.Login("小满", TOKEN);
        other.Send(GameServer.ENTER_MAP, new() { ["map_id"] = 1001L });
        other.Expect(GameServer.ENTER_MAP);
        var frames = new ConcurrentQueue<(int Cmd, Dictionary<string, object?> Values)>();
        bool leaving = false;
        var reader = Task.Run(() =>
        {
            // A quiet spell ends a read with the connection's time-out; only leaving ends the reader.
            while (!Volatile.Read(ref leaving))
            {
                try
                {
                    frames.Enqueue(other.Receive());
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
                {
                }
            }
        });

        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient(
            settings => settings.gameServer = server.EndPoint.ToString(),
            _ =>
            {
                string answer = JsonSerializer.Serialize(new { token = TOKEN, gid = "1", pid = "阿青" });
                var native = new ScriptedNativeHost();
                object? Login(object?[] _)
                {
                    demo.World!.PostNativeMessage(SdkMgr.SDK_OBJECT_NAME, "OnloginOnFinish", answer);
                    return null;
                }
                native.On("showLoginView", Login).On("OnShowLoginView", Login);
                demo.World!.Native = native;
            });
        demo.RunUntilGameStarted();
        (int, Dictionary<string, object?>) arrival = Next(demo, frames, GameServer.UNIT_ENTER, "the hero's arrival at the other player");
        long heroId = (long)arrival.Item2["id"]!;
        Assert.Equal("阿青", arrival.Item2["name"]);

        demo.RunUntil(() => demo.World!.Find("StartButton") != null, "the start button");
        demo.World!.Find("StartButton")!.GetComponent<Button>()!.Press();
        demo.RunUntil(() => (bool)ctx.luaState!.DoString("return SceneManager.Instance.world ~= nil and SceneManager.Instance.world.following")!, "the camera's swing to the hero");
        Map map = ctx.sceneManager!.Map!;
        SceneObject hero = demo.World.Find("World/Hero")!;
        IntVector2 start = map.ToGrid(hero.Transform.Position.X, hero.Transform.Position.Y);

        // The other player on the client's map, and the hero where it stands at the other player.
        SceneObject mate = demo.World.Find("World/小满")!;
        Assert.NotNull(mate.GetComponent<RoleController>());
        Dictionary<string, object?> placed = Next(demo, frames, GameServer.MOVE, "the hero's place at the other player").Item2;
        Assert.Equal((heroId, (long)start.x, (long)start.y), ((long)placed["id"]!, (long)placed["x"]!, (long)placed["y"]!));

        // The hero walks where the map is tapped; the other player hears the target cell.
        Camera camera = demo.World.Graphics.MainCamera!;
        Vector3 target = hero.Transform.Position + new Vector3(-0.7f, -0.35f, 0);
        Vector3 screen = camera.WorldToScreenPoint(target);
        demo.Host!.Input.Click(screen.X, screen.Y);
        IntVector2 cell = map.ToGrid(target.X, target.Y);
        Dictionary<string, object?> walked = Next(demo, frames, GameServer.MOVE, "the hero's walk at the other player").Item2;
        Assert.Equal((heroId, (long)cell.x, (long)cell.y), ((long)walked["id"]!, (long)walked["x"]!, (long)walked["y"]!));

        // The other player's own move: its unit walks there on the client's map.
        other.Send(GameServer.MOVE, new() { ["x"] = 86L, ["y"] = 46L });
        Vector2 there = map.ToPixCenter(86, 46);
        demo.RunUntil(() => new Vector2(mate.Transform.Position.X, mate.Transform.Position.Y) == there, "the other player's walk on the client's map");

        Volatile.Write(ref leaving, true);
        other.Dispose();
        demo.RunUntil(() => mate.IsDestroyed, "the other player to leave the client's map");
        await reader;
    }

    /// <summary>Runs the client until the other player has received a frame of <paramref name="cmd"/>; earlier frames of other commands are passed over.</summary>
    static (int Cmd, Dictionary<string, object?> Values) Next(DemoInstall demo, ConcurrentQueue<(int Cmd, Dictionary<string, object?> Values)> frames, int cmd, string what)
    {
        (int Cmd, Dictionary<string, object?> Values) found = default;
        demo.RunUntil(() =>
        {
            while (frames.TryDequeue(out var frame))
            {
                if (frame.Cmd == cmd)
                {
                    found = frame;
                    return true;
                }
            }
            return false;
        }, what);
        return found;
    }
}
