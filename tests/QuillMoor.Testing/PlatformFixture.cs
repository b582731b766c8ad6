using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Platform;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Native;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Testing;

/// <summary>
/// A headless world with the scripted native side and the real Lua service, whose scripts define the
/// singletons the platform services call (SdkManager, ExitConfirmManager, SleepManager, SoundManager);
/// each records its calls in the global table <c>calls</c> as "Name:arg" texts. The native side is the
/// scripted one unless the test gives its own.
/// </summary>
public sealed class PlatformFixture : IDisposable, IPlatformContext, ILuaHostContext
{
    public const string SCRIPTS = """
        calls = {}
        local function record(...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[#parts + 1] = type(v) == 'string' and v or (type(v) .. ' ' .. tostring(v))
          end
          calls[#calls + 1] = table.concat(parts, ':')
        end
        local function singleton(name, methods)
          local instance = { name = name }
          for _, m in ipairs(methods) do
            instance[m] = function(self, ...) assert(self == instance, 'called without its instance') record(m, ...) end
          end
          _G[name] = { Instance = instance }
          return instance
        end
        singleton('SdkManager', { 'SdkRelogin', 'OnSdkCallfunc' })
        singleton('ExitConfirmManager', { 'OpenWindow' })
        sleep = singleton('SleepManager', { 'OnWakeUp', 'OnSleep', 'OnPause', 'OnResume' })
        sleep.SleepLight = 20
        sleep.LuaCanCheck = 1
        singleton('SoundManager', { 'Play' })
        """;

    public PlatformFixture(float frameSeconds = 0.1f, Func<Engine.World, INativeHost>? native = null)
    {
        ResetShared();
        DataDir = Path.Combine(Path.GetTempPath(), "qm-platform-tests", Guid.NewGuid().ToString("N"));
        World = new Engine.World(new AppPaths(DataDir, DataDir));
        Host = new HeadlessHost(World) { FrameSeconds = frameSeconds };
        World.Native = native?.Invoke(World) ?? Native;
        LuaSvrManager lua = LuaSvrManager.GetInstance();
        lua.Context = this;
        lua.Initialize(null, null);
        Lua = lua.LuaState!;
        QuillMoor.Lua.Generated.LuaStaticExports.Register(Lua);
        Lua.DoString(SCRIPTS, "platform-fixture");
    }

    public string DataDir { get; }

    public Engine.World World { get; }

    public HeadlessHost Host { get; }

    public ScriptedNativeHost Native { get; } = new();

    public LuaState Lua { get; }

    public bool NoSdk { get; set; }

    public PlatformSettings PlatformSettings { get; } = new();

    /// <summary>What <see cref="LoadTexture"/> was asked for, and how to answer it.</summary>
    public List<string> TextureUrls { get; } = new();

    public Func<string, Texture2D?> TextureAnswer { get; set; } = _ => null;

    public void LoadTexture(string url, Action<Texture2D> loaded, Action<string> failed)
    {
        TextureUrls.Add(url);
        Texture2D? t = TextureAnswer(url);
        if (t != null)
        {
            loaded(t);
        }
        else
        {
            failed("404 Not Found");
        }
    }

    /// <summary>The scripts' recorded calls so far.</summary>
    public List<string> ScriptCalls()
    {
        using var calls = (LuaTable)Lua.GetGlobal("calls")!;
        var result = new List<string>();
        for (int i = 1; i <= calls.Length; i++)
        {
            result.Add((string)calls[i]!);
        }
        return result;
    }

    public void ClearScriptCalls() => Lua.DoString("calls = {}");

    /// <summary>Native calls of one method, their arguments as given.</summary>
    public List<object?[]> NativeCalls(string method) =>
        Native.Calls.Where(c => c.Method == method).Select(c => c.Args).ToList();

    /// <summary>Posts a native message and runs the frame that delivers it.</summary>
    public void Receive(string objectName, string method, string payload)
    {
        World.PostNativeMessage(objectName, method, payload);
        Host.Step();
    }

    string ILuaHostContext.LocalResPath => DataDir;

    bool ILuaHostContext.Editor => false;

    string ILuaHostContext.CurrentFolder => DataDir;

    ILuaScriptSource? ILuaHostContext.LuaAssetLoader => null;

    void ILuaHostContext.ShowRepairPrompt(string message)
    {
    }

    static void ResetShared()
    {
        LuaSvrManager.ResetInstance();
        CSSleepManager.ResetInstance();
        CSSoundManager.ResetInstance();
    }

    public void Dispose()
    {
        ResetShared();
        PlatformContext.Current = null;
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine; the temporary folder is cleaned by the system.
        }
    }
}
