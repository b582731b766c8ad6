using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Lua.Api;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// The engine surface's hot road and its heaviest frame. (a) A Lua loop that sets a transform's local position
/// and reads it back through the generated bindings (t:SetLocalPosition(x, y, z); t:GetLocalPosition()), per
/// pair of calls, against the same loop through two raw C functions pushed with KeraLua that do the same work on
/// a handle, called the same way (as methods found through the handle's metatable); goal: at most 1.3 times the
/// raw road, and 0 B per call. (b) One frame in which a script
/// creates 1,000 scene objects and destroys them: the frame time, destruction at its end included.
/// </summary>
[MemoryDiagnoser]
public class EngineSurfaceBenchmarks
{
    const int LOOP = 100_000;

    // Kept in fields: the delegates KeraLua hands to Lua must outlive the state.
    static readonly KeraLua.LuaFunction rawSet = RawSetPosition;
    static readonly KeraLua.LuaFunction rawGet = RawGetPosition;

    string data = "";
    LuaState state = null!;
    HeadlessHost host = null!;
    GCHandle rawHandle;
    LuaFunction surfaceLoop = null!;
    LuaFunction rawLoop = null!;
    LuaFunction createAndDestroy = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "qm-bench-surface-" + Guid.NewGuid().ToString("N"));
        LuaSvrManager.ResetInstance();
        LuaSvrManager manager = LuaSvrManager.GetInstance();
        manager.Context = new BenchHostContext(data);
        manager.Initialize(null, null);
        state = manager.LuaState!;
        host = new HeadlessHost(new World(new AppPaths(data, data)));
        EngineSurface.World = host.World;
        manager.SetupGlobals(new object(), 1280, 720);

        SceneObject obj = host.World.CreateObject("moved");
        state.SetGlobal("tr", obj.Transform);
        surfaceLoop = state.Load($"local t, s = tr, 0 for i = 1, {LOOP} do t:SetLocalPosition(i, 2, 3) local x, y, z = t:GetLocalPosition() s = s + x end return s");

        // The raw road, called the same way: a light userdata holding the transform's handle, with a metatable
        // whose __index table holds the two KeraLua functions.
        rawHandle = GCHandle.Alloc(obj.Transform);
        var raw = KeraLua.Lua.FromIntPtr(state.Handle);
        raw.PushLightUserData(GCHandle.ToIntPtr(rawHandle));
        raw.NewTable();
        raw.NewTable();
        raw.PushCFunction(rawSet);
        raw.SetField(-2, "SetLocalPosition");
        raw.PushCFunction(rawGet);
        raw.SetField(-2, "GetLocalPosition");
        raw.SetField(-2, "__index");
        raw.SetMetaTable(-2);
        raw.SetGlobal("rawtr");
        rawLoop = state.Load($"local t, s = rawtr, 0 for i = 1, {LOOP} do t:SetLocalPosition(i, 2, 3) local x, y, z = t:GetLocalPosition() s = s + x end return s");

        createAndDestroy = state.Load("for i = 1, 1000 do local o = SceneObject.Create('o', root) o:Destroy() end");
        state.SetGlobal("root", host.World.CreateObject("root"));
        host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineSurface.World = null;
        host.Dispose();
        LuaSvrManager.ResetInstance();
        rawHandle.Free();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LOOP)]
    public object? Raw_KeraLua_set_and_get_position() => rawLoop.Call();

    [Benchmark(OperationsPerInvoke = LOOP)]
    public object? Surface_set_and_get_position() => surfaceLoop.Call();

    /// <summary>One frame: 1,000 objects created and destroyed by a script, then the frame that destroys them.</summary>
    [Benchmark]
    public void Frame_creating_and_destroying_1000_objects()
    {
        createAndDestroy.Call();
        host.Step();
    }

    static int RawSetPosition(IntPtr l)
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        var t = (Transform)GCHandle.FromIntPtr(lua.ToUserData(1)).Target!;
        t.LocalPosition = new Vector3((float)lua.ToNumber(2), (float)lua.ToNumber(3), (float)lua.ToNumber(4));
        return 0;
    }

    static int RawGetPosition(IntPtr l)
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        Vector3 p = ((Transform)GCHandle.FromIntPtr(lua.ToUserData(1)).Target!).LocalPosition;
        lua.PushNumber(p.X);
        lua.PushNumber(p.Y);
        lua.PushNumber(p.Z);
        return 3;
    }

    sealed class BenchHostContext(string root) : ILuaHostContext
    {
        public string LocalResPath => root;

        public bool Editor => false;

        public string CurrentFolder => root;

        public ILuaScriptSource? LuaAssetLoader => null;

        public void ShowRepairPrompt(string message)
        {
        }
    }
}
