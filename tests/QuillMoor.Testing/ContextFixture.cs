using System.Net;
using System.Net.Sockets;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Testing;

using World = QuillMoor.Engine.World;

/// <summary>
/// A game context tied to a root object without the start chain, with an alert window, a dev server over a
/// small tree, and an address nothing listens on: for driving one load or one step alone.
/// </summary>
public sealed class ContextFixture : IAsyncDisposable
{
    ContextFixture(string dir, string platform)
    {
        dead.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        DeadUrl = "http://127.0.0.1:" + ((IPEndPoint)dead.LocalEndPoint!).Port;
        Dir = dir;
        Streaming = Path.Combine(dir, "StreamingAssets");
        Data = Path.Combine(dir, "data");
        Tree = Path.Combine(dir, "server");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Tree);
        GameContext.ResetInstance();
        TimerManager.ResetInstance();
        World = new World(new AppPaths(Data, Streaming, dir, platform)) { Native = Native };
        Host = new HeadlessHost(World);
        SceneObject root = World.CreateObject("MainCamera");
        Ctx = GameContext.GetInstance();
        Ctx.AttachWithoutStart(root);
        ManagerTimer timer = root.AddComponent<ManagerTimer>();
        timer.firstDelay = 0;
        timer.Tick += TimerManager.GetInstance().OnTick;
        Alert = new AlertWindow(Ctx, new CodeStartupWindowFactory());
        Ctx.AlertWindow = Alert;
        Alert.BeginLoad();
    }

    public string Dir { get; }
    public string Streaming { get; }
    public string Data { get; }
    public string Tree { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameContext Ctx { get; }
    public AlertWindow Alert { get; }
    public ScriptedNativeHost Native { get; } = new();
    public DevServerHost Server { get; private set; } = null!;

    /// <summary>
    /// A loopback URL whose port is bound and never listens, so connecting is refused; held while the fixture
    /// lives, so no other process can start listening on it meanwhile.
    /// </summary>
    public string DeadUrl { get; }

    readonly Socket dead = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <param name="filter">The server's <see cref="DevServerOptions.RequestFilter"/> (it may also hold a request back).</param>
    public static async Task<ContextFixture> CreateAsync(string platform = "pc", Func<string, int?>? filter = null)
    {
        var f = new ContextFixture(Path.Combine(Path.GetTempPath(), "qm-update-tests", Guid.NewGuid().ToString("N")), platform);
        f.Server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = f.Tree, RequestFilter = filter });
        return f;
    }

    public void ServerFile(string relative, string text)
    {
        string file = Path.Combine(Tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void RunUntil(Func<bool> condition, string what, double seconds = Wait.DEFAULT_SECONDS) =>
        Host.RunUntil(condition, what, TimeSpan.FromSeconds(seconds));

    /// <summary>Confirms every prompt of the alert window until <paramref name="done"/>; answers how many prompts there were.</summary>
    public int ConfirmUntil(Func<bool> done, double seconds = 30)
    {
        int prompts = 0;
        RunUntil(() =>
        {
            if (Alert.IsShown)
            {
                prompts++;
                Alert.OnSubmit();
            }
            return done();
        }, "prompts confirmed until done", seconds);
        return prompts;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        GameContext.ResetInstance();
        TimerManager.ResetInstance();
        await Server.DisposeAsync();
        dead.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
