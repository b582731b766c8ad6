using QuillMoor.Client.Lua;
using QuillMoor.Client.Lua.Api;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.UI;
using QuillMoor.Lua.Tests.Client;

namespace QuillMoor.Lua.Tests.Api;

/// <summary>
/// The scripts' view of a headless 1280x720 world: the Lua service with the client's globals, an event system
/// and an overlay canvas set as the global "canvas", so that scripts build windows as the game's do.
/// </summary>
public sealed class EngineApiFixture : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "qm-lua-api-" + Guid.NewGuid().ToString("N"));

    public EngineApiFixture()
    {
        LuaSvrManager.ResetInstance();
        ScriptErrors.Reset();
        LuaSvrManager manager = LuaSvrManager.GetInstance();
        manager.Context = new FakeHostContext();
        manager.Initialize(null, null);
        Lua = manager.LuaState!;
        World = new World(new AppPaths(data, data));
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        Host = new HeadlessHost(World);
        EventSystem.Create(World);
        SceneObject canvas = World.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Canvas = canvas;
        EngineSurface.World = World;
        // The root canvas takes the screen's size in its first frame.
        Host.RunFrames(1);
        manager.SetupGlobals(new object(), 1280, 720);
        Lua.SetGlobal("canvas", canvas);
    }

    public LuaState Lua { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    public object? Run(string source) => Lua.DoString(source, "test");

    public void Dispose()
    {
        EngineSurface.World = null;
        Host.Dispose();
        LuaSvrManager.ResetInstance();
        ScriptErrors.Reset();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
