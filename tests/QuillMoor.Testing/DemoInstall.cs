using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.UI;

namespace QuillMoor.Testing;

using World = QuillMoor.Engine.World;

/// <summary>
/// One installation of the demo game: a copy of the built package (streamed assets) and of the update
/// server's tree in a temporary folder, the dev server over that tree on a free loopback port, and a
/// persistent data folder that survives <see cref="StartClient"/> calls (each one is the next start of the
/// installation, in a fresh world on the headless host).
/// </summary>
/// <remarks>The built content comes from <see cref="Repository.BuiltContent"/>.</remarks>
public sealed class DemoInstall : IAsyncDisposable
{
    DemoInstall(string dir)
    {
        Dir = dir;
        Streaming = Path.Combine(dir, "StreamingAssets");
        Tree = Path.Combine(dir, "server");
        Data = Path.Combine(dir, "data");
        Working = Path.Combine(dir, "work");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Working);
    }

    public string Dir { get; }
    public string Streaming { get; }
    public string Tree { get; }
    public string Data { get; }
    public string Working { get; }
    public string Cache => Path.Combine(Data, "res");
    public DevServerHost Server { get; private set; } = null!;
    public World? World { get; private set; }
    public HeadlessHost? Host { get; private set; }
    public GameContext? Ctx { get; private set; }
    public GameStart? Game { get; private set; }

    /// <param name="content">A content tool's output to install (default: the demo's, <see cref="Repository.BuiltContent"/>).</param>
    public static async Task<DemoInstall> CreateAsync(string? content = null)
    {
        var install = new DemoInstall(Path.Combine(Path.GetTempPath(), "qm-startup-tests", Guid.NewGuid().ToString("N")));
        content ??= Repository.BuiltContent;
        Repository.CopyTree(Path.Combine(content, "StreamingAssets"), install.Streaming);
        Repository.CopyTree(Path.Combine(content, "server"), install.Tree);
        install.Server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = install.Tree });
        return install;
    }

    /// <summary>
    /// The folders an editor run reads, laid out around the working folder as the desktop's editor layout
    /// does: "../lua/" and "../data/lua/" hold the demo's script sources as plain files, and
    /// "../release/pc" the built bundles.
    /// </summary>
    public void LayOutEditor()
    {
        string sources = Repository.DemoSources;
        Repository.CopyTree(Path.Combine(sources, "lua"), Path.Combine(Dir, "lua"));
        Repository.CopyTree(Path.Combine(sources, "data", "lua"), Path.Combine(Dir, "data", "lua"));
        Repository.CopyTree(Streaming, Path.Combine(Dir, "release", "pc"));
    }

    /// <summary>
    /// Boots the client on this installation, pointed at the dev server; <paramref name="configure"/> may
    /// change its settings and <paramref name="beforeActivate"/> the context before the boot scene activates it.
    /// </summary>
    public GameContext StartClient(Action<ClientSettings>? configure = null, Action<GameContext>? beforeActivate = null)
    {
        StopClient();
        World = new World(new AppPaths(Data, Streaming, Working, "pc"));
        Host = new HeadlessHost(World) { FrameSeconds = 1f / 60f };
        Ctx = GameContext.GetInstance();
        Ctx.settings.cdnPathOverride = Server.Url;
        configure?.Invoke(Ctx.settings);
        beforeActivate?.Invoke(Ctx);
        GameStart.Started += OnStarted;
        BootScene.Register(World);
        World.LoadSceneNow(BootScene.NAME);
        return Ctx;
    }

    void OnStarted(GameStart game) => Game = game;

    /// <summary>Steps frames (sleeping a little, so that downloads finish) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = Wait.DEFAULT_SECONDS)
    {
        try
        {
            Host!.RunUntil(condition, what, TimeSpan.FromSeconds(seconds));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "; the log ended with:\n" + LogTail(), e);
        }
    }

    /// <summary>The last lines logged during this installation's runs, for failure messages.</summary>
    public string LogTail(int lines = 30) => log.Tail(lines);

    readonly LogCapture log = new();

    /// <summary>Runs until the scripts' start class has started; a start-up that stopped fails with its reason.</summary>
    public GameStart RunUntilGameStarted(double seconds = Wait.DEFAULT_SECONDS)
    {
        RunUntil(() => Game != null || Ctx!.StartupError != null, "GameLuaStart.Start", seconds);
        Assert.True(Ctx!.StartupError == null, "the start-up stopped: " + Ctx.StartupError + "\n" + LogTail());
        return Game!;
    }

    /// <summary>Clicks the centre of a user-interface object through the host's input, as the player would, and runs 4 frames.</summary>
    public void Click(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        RectTransform rect = target.GetComponent<RectTransform>() ?? throw new ArgumentException($"{target.Name} is not a user-interface object", nameof(target));
        Vector2 centre = RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Center, Ctx!.uiCamera);
        Host!.Input.Click(centre.X, centre.Y);
        Host.RunFrames(4);
    }

    public void StopClient()
    {
        GameStart.Started -= OnStarted;
        Game = null;
        Host?.Dispose();
        Host = null;
        GameContext.ResetInstance();
        TimerManager.ResetInstance();
        LuaSvrManager.ResetInstance();
    }

    public async ValueTask DisposeAsync()
    {
        StopClient();
        log.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
