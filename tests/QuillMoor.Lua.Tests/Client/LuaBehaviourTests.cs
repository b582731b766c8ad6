/*
 * Tests the components that tie a scene object to an instance of a Lua class: creation through
 * SetClass, forwarding of Start, FixedUpdate and pointer presses, and release on destruction. The
 * constructor starts the Lua service and defines three script classes, which append what they hear
 * to the global "events" or count fixed steps in their own "steps" field. A test attaches a
 * behaviour, gives it a class, runs frames or presses it, then reads the order of calls through
 * Events and the count through the behaviour's table. The Lua service is a shared instance, so it
 * is reset before and after every test and the class joins the Lua service collection.
 */
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.IO;

namespace QuillMoor.Lua.Tests.Client;

/// <summary>A pointer variant whose presses a test can deliver as the engine would (the handlers are protected).</summary>
public sealed class PressableBehaviour : LuaBehaviourDownUpBase
{
    public void Press() => OnPointerDown(new PointerEvent());

    public void Release() => OnPointerUp(new PointerEvent());
}

[Collection(LuaServiceCollection.NAME)]
public sealed class LuaBehaviourTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "qm-lua-behaviour-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly LuaState lua;
    readonly LogCapture log = new();

    public LuaBehaviourTests()
    {
        LuaSvrManager.ResetInstance();
        // The context is set before Initialize, and LuaState is read after it.
        LuaSvrManager.GetInstance().Context = new FakeHostContext();
        LuaSvrManager.GetInstance().Initialize(null, null);
        lua = LuaSvrManager.GetInstance().LuaState!;
        // Mover and Button count fixed steps instead of logging them, which keeps "events" short.
        // select('#', ...) counts the arguments passed, nils included, so "down 0" means that none
        // came through. Mute has no handlers at all.
        lua.DoString("""
            events = {}
            local function log(s) events[#events + 1] = s end
            Mover = {} Mover.__index = Mover
            function Mover.New() return setmetatable({ steps = 0 }, Mover) end
            function Mover:Start(node) log('Start ' .. (node == nil and 'nil' or 'node')) end
            function Mover:FixedUpdate() self.steps = self.steps + 1 end
            Button = {} Button.__index = Button
            function Button.New() return setmetatable({ steps = 0 }, Button) end
            function Button:AfterInit(node) self.node = node log('AfterInit') end
            function Button:Start(node) log(rawequal(node, self.node) and 'Start same node' or 'Start other node') end
            function Button:FixedUpdate() self.steps = self.steps + 1 end
            function Button:OnPointerDown(...) log('down ' .. select('#', ...)) end
            function Button:OnPointerUp() log('up') end
            Mute = {} Mute.__index = Mute
            function Mute.New() return setmetatable({}, Mute) end
            """);
        host = new HeadlessHost(new World(new AppPaths(data, data)));
    }

    public void Dispose()
    {
        // The host goes first, so that the behaviours in its world do not outlive the Lua state
        // that holds their instances.
        host.Dispose();
        LuaSvrManager.ResetInstance();
        log.Dispose();
        // A run may not have created the folder, and Directory.Delete throws if it is missing.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The order in which Pairs walks the table is not relied on: sorting by the numeric key
    /// restores the order in which the script appended.
    /// </summary>
    string[] Events() => ((LuaTable)lua.GetGlobal("events")!).Pairs().OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();

    [Fact]
    public void The_base_behaviour_forwards_its_first_frame_and_fixed_steps_after_SetClass()
    {
        SceneObject obj = host.World.CreateObject("mover");
        var behaviour = obj.AddComponent<LuaBehaviourBase>();
        lua.SetGlobal("behaviour", behaviour);
        lua.DoString("behaviour:SetClass('Mover')");
        Assert.Equal("Mover", behaviour.luaClass);
        host.RunFrames(60);
        // The base behaviour passes no node to Start, unlike the pointer variant.
        Assert.Equal(new[] { "Start nil" }, Events());
        // Fixed steps keep their own pace and do not match frames: 60 frames give 50 steps, the
        // same ratio as the 5 steps for 6 frames in the pointer test.
        Assert.Equal(50.0, behaviour.table!.GetData("steps"));
    }

    [Fact]
    public void A_behaviour_is_inert_before_SetClass()
    {
        SceneObject obj = host.World.CreateObject("idle");
        obj.AddComponent<LuaBehaviourBase>();
        var pointer = obj.AddComponent<PressableBehaviour>();
        // With no class set, frames and a press have no instance to go to and must pass without an
        // error or an event.
        host.RunFrames(5);
        pointer.Press();
        Assert.Null(pointer.GetClass());
        Assert.Empty(Events());
    }

    [Fact]
    public void The_pointer_variant_initialises_with_its_node_and_hears_presses_without_details()
    {
        SceneObject obj = host.World.CreateObject("button");
        var button = obj.AddComponent<PressableBehaviour>();
        lua.SetGlobal("button", button);
        // The node is already there when SetClass returns, so AfterInit has run inside the call,
        // before any frame.
        Assert.Equal(true, lua.DoString("local inst = button:SetClass('Button') return rawequal(inst, button:GetClass()) and inst.node ~= nil"));
        host.RunFrames(6);
        button.Press();
        button.Release();
        // A script may call the handler itself, which adds the second "down 0" after the release.
        lua.DoString("button:OnPointerDown()");
        // "Start same node" rests on rawequal, so Start and AfterInit must receive the identical
        // Lua value, not two handles to one object.
        Assert.Equal(new[] { "AfterInit", "Start same node", "down 0", "up", "down 0" }, Events());
        Assert.Equal(5.0, button.table!.GetData("steps"));
        Assert.Same(obj, button.table.GetChunk()!["node"]);
    }

    [Fact]
    public void The_variant_without_update_gets_no_fixed_steps_and_a_class_without_handlers_ignores_presses()
    {
        SceneObject obj = host.World.CreateObject("quiet");
        var quiet = obj.AddComponent<LuaBehaviourDownUpBaseWithoutUpdate>();
        // The Button class does have a FixedUpdate, so a count of zero is due to the behaviour and
        // not to the class. At the usual ratio 30 frames would give 25 steps.
        quiet.SetClass("Button");
        host.RunFrames(30);
        Assert.Equal(0.0, quiet.table!.GetData("steps"));

        var mute = host.World.CreateObject("mute").AddComponent<PressableBehaviour>();
        mute.SetClass("Mute");
        host.RunFrames(2);
        mute.Press();
        mute.Release();
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SetClass_with_an_unknown_class_raises_the_construction_text_to_the_script()
    {
        var behaviour = host.World.CreateObject("bad").AddComponent<LuaBehaviourDownUpBase>();
        lua.SetGlobal("behaviour", behaviour);
        // pcall turns the failure into a value: "ok" is dropped and the error text returned, which
        // shows that the script itself can catch it.
        string error = (string)lua.DoString("local ok, e = pcall(function() behaviour:SetClass('Ghost') end) return e")!;
        // The text is compared literally, spelling included, so a change to the message has to be
        // made here as well.
        Assert.Contains("LuaTableProcy实例化Ghost出错了：LuaTableProcy实例化失败, Ghost类没有定义", error);
        Assert.Null(behaviour.table);
    }

    [Fact]
    public void Destroying_the_object_releases_the_instance_and_clones_make_their_own()
    {
        SceneObject obj = host.World.CreateObject("mover");
        var behaviour = obj.AddComponent<LuaBehaviourBase>();
        behaviour.SetClass("Mover");
        host.RunFrames(1);
        SceneObject copy = host.World.Instantiate(obj);
        var copied = copy.GetComponent<LuaBehaviourBase>()!;
        Assert.Equal("Mover", copied.luaClass);
        // The copy has its instance straight after Instantiate, without a SetClass call or a
        // frame.
        Assert.NotNull(copied.table);
        // Same class, separate instances: the two tables must be different Lua objects, or the
        // copies would share state.
        Assert.False(copied.table!.GetChunk()!.RefersTo(behaviour.table!.GetChunk()!));

        // Taken before the destruction, because the behaviour's table is null afterwards and the
        // instance could no longer be reached to check it.
        LuaTable instance = behaviour.table!.GetChunk()!;
        host.World.Destroy(obj);
        // Destruction takes effect as the frame runs; after it the behaviour has dropped its table
        // and the Lua reference itself has been released.
        host.RunFrames(1);
        Assert.Null(behaviour.table);
        Assert.False(instance.IsAlive);
    }
}
