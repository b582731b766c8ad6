/*
 * Drives unit controllers, the map clicker and SceneMgr with host clicks and physics steps, and
 * judges them by what reaches a small Lua class. A tap goes in as screen pixels, lands on a unit
 * or on the ground, and ends as a line in the Lua instance's calls table, which Calls() copies out
 * for the assertions. SceneMgr's current click object and the hero's TriggerUnit are the state
 * checked beside that list. The constructor lays out the scene anew for each test case; each test
 * then adds its own units and runs frames before it asserts.
 */
using System.Numerics;
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.GameWorld;

/// <summary>
/// A map surface, units and a camera on the headless host, with a scripts' "SceneManager" that records
/// every call. The camera shows 100 pixels per world unit with (640, 360) at the world's origin.
/// </summary>
public sealed class UnitControllerTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "qm-unit-tests", Guid.NewGuid().ToString("N"));
    readonly Engine.World world;
    readonly HeadlessHost host;
    readonly LuaState lua = new();
    readonly LuaTableProxy scripts;
    readonly SceneMgr sm;
    readonly MapClicker clicker;

    public UnitControllerTests()
    {
        world = new Engine.World(new AppPaths(folder, folder));
        host = new HeadlessHost(world);
        SceneObject camera = world.CreateObject("camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 3.6f;
        EventSystem.Create(world);
        // New gives each instance its own calls table, and the methods append to it in call order,
        // so the tests can check sequence as well as content. MapClick rounds to two decimals,
        // which keeps float noise out of the compared text. ClickRoleObject also keeps the object
        // in role, because its recorded text only tells whether an event came along.
        lua.DoString("""
            SceneManager = {}
            SceneManager.__index = SceneManager
            function SceneManager.New() return setmetatable({ calls = {} }, SceneManager) end
            local function note(self, text) self.calls[#self.calls + 1] = text end
            function SceneManager:MapClick(x, y) note(self, string.format("MapClick %.2f %.2f", x, y)) end
            function SceneManager:ClickUnitObject(name) note(self, "ClickUnitObject " .. name) end
            function SceneManager:ClickRoleObject(event, object) self.role = object note(self, "ClickRoleObject " .. tostring(event ~= nil)) end
            function SceneManager:TouchSceneUnit(name) note(self, "TouchSceneUnit " .. name) end
            function SceneManager:TouchSceneUnitExit(name) note(self, "TouchSceneUnitExit " .. name) end
            """);
        // The Lua chunk above has to run first, since the proxy finds its class by the global
        // name.
        scripts = new LuaTableProxy(lua, "SceneManager", []);
        sm = new SceneMgr(null, scripts, world);

        SceneObject ground = world.CreateObject("ground");
        // At z 5 the ground lies behind the units at z 0 as the camera at z -10 sees them, so a
        // unit covers the map at its own spot. The box reaches 10 units each way from the origin,
        // which holds all the points tapped here.
        ground.Transform.Position = new Vector3(0, 0, 5);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 20);
        clicker = ground.AddComponent<MapClicker>();
        clicker.pathFinder = sm.PathFinder;
    }

    /// <summary>
    /// The proxy goes before the Lua state it was built on, and the folder goes last, once the host
    /// has been disposed.
    /// </summary>
    public void Dispose()
    {
        scripts.Dispose();
        lua.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Lua arrays count from 1, hence the loop's bounds. The list is a copy, so a result taken
    /// earlier does not grow with later calls.
    /// </summary>
    List<string> Calls()
    {
        var calls = (LuaTable)scripts.GetData("calls")!;
        var list = new List<string>();
        for (long i = 1; i <= calls.Length; i++)
        {
            list.Add((string)calls[i]!);
        }
        return list;
    }

    /// <summary>
    /// The radius of 0.5 makes a unit 100 pixels wide on screen: one at x = 2 covers 790 to 890
    /// around its centre at 840. sm is set only after AddComponent, so a controller cannot use it
    /// while it is being added.
    /// </summary>
    T Unit<T>(string name, Vector3 position, int layer = 0) where T : UnitController, new()
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Layer = layer;
        obj.AddComponent<CircleCollider2D>().Radius = 0.5f;
        T unit = obj.AddComponent<T>();
        unit.sm = sm;
        return unit;
    }

    /// <summary>
    /// Takes screen pixels with y growing upwards: (840, 360) is the world point (2, 0), and (340,
    /// 160) is (-3, -2). The frames let the click take effect before the caller asserts.
    /// </summary>
    void Tap(float x, float y)
    {
        host.Input.Click(x, y);
        host.RunFrames(3);
    }

    [Fact]
    public void A_unit_tap_names_the_unit_and_makes_it_the_click_object()
    {
        UnitController monster = Unit<UnitController>("monster", new Vector3(2, 0, 0));
        host.RunFrames(1);

        Tap(840, 360);

        Assert.Equal(["ClickUnitObject monster"], Calls());
        Assert.Same(monster.SceneObject, sm.CurrentClickObject);
    }

    [Fact]
    public void A_unit_that_does_not_take_taps_passes_them_to_the_map_unless_the_map_is_locked()
    {
        // The npc covers the first point, so that tap reaches the map only by being passed on; the
        // direct Click gives the report to compare it with, and the last tap hits bare ground.
        UnitController npc = Unit<UnitController>("npc", new Vector3(2, 0, 0));
        npc.DontSelect = true;
        host.RunFrames(1);

        Tap(840, 360);
        clicker.Click(new Vector2(840, 360));
        Tap(340, 160);

        // The same screen point gives the same report either way.
        Assert.Equal(["MapClick 2.00 0.00", "MapClick 2.00 0.00", "MapClick -3.00 -2.00"], Calls());
        Assert.Null(sm.CurrentClickObject);

        // The lock must stop both ways in, the tap handed on by the npc and the tap on the ground
        // itself, so the count stays at 3.
        clicker.islock = true;
        Tap(840, 360);
        Tap(340, 160);
        Assert.Equal(3, Calls().Count);
    }

    [Fact]
    public void A_tap_on_the_ui_layer_reaches_no_map_click_and_clears_the_click_object()
    {
        // The monster is tapped first so that there is a click object to clear; otherwise the null
        // check would pass without proving anything. The panel has DontSelect like a unit that
        // hands taps to the map, which leaves its layer as the reason no MapClick arrives.
        Unit<UnitController>("monster", new Vector3(2, 0, 0));
        Unit<UnitController>("panel", new Vector3(-2, 0, 0), layer: LayerMask.NameToLayer("UI")).DontSelect = true;
        host.RunFrames(1);
        Tap(840, 360);

        clicker.Click(new Vector2(440, 360));

        Assert.Equal(["ClickUnitObject monster"], Calls());
        Assert.Null(sm.CurrentClickObject);
    }

    [Fact]
    public void A_role_tap_sends_the_event_and_the_object_and_leaves_the_click_object()
    {
        // The monster's tap sets a click object that the role's tap must leave alone.
        UnitController monster = Unit<UnitController>("monster", new Vector3(2, 0, 0));
        Unit<RoleController>("friend", new Vector3(-2, 0, 0));
        host.RunFrames(1);

        Tap(840, 360);
        Tap(440, 360);

        Assert.Equal(["ClickUnitObject monster", "ClickRoleObject true"], Calls());
        Assert.Same(world.Find("friend"), scripts.GetData("role"));
        Assert.Same(monster.SceneObject, sm.CurrentClickObject);
    }

    /// <summary>
    /// Counts physics steps, because the number of steps in a rendered frame need not be one and
    /// contacts are reported per step.
    /// </summary>
    sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_contact_repeats_every_physics_step_until_the_scripts_take_it_up()
    {
        // Hero and monster are 0.6 apart with radii of 0.5 each, so they overlap (0.6 < 1.0). The
        // rock has a collider but no UnitController and must never show up among the touches.
        SelfController self = Unit<SelfController>("hero", new Vector3(0, 0, 0));
        self.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        Unit<UnitController>("monster", new Vector3(0.6f, 0, 0));
        world.CreateObject("rock").AddComponent<CircleCollider2D>().Radius = 0.5f;
        StepCounter counter = world.CreateObject("counter").AddComponent<StepCounter>();
        host.RunUntil(() => counter.Steps >= 6, "six physics steps");

        List<string> touches = Calls();
        // One step of slack either way, as the counter and the contact report need not run in the
        // same order within a step: with 6 steps counted, 5 to 7 touches pass.
        Assert.InRange(touches.Count, counter.Steps - 1, counter.Steps + 1);
        Assert.All(touches, t => Assert.Equal("TouchSceneUnit monster", t));

        // Setting TriggerUnit stands for the scripts taking the contact up; from then on the same
        // overlap must stay silent.
        self.TriggerUnit = world.Find("monster");
        int before = Calls().Count;
        int steps = counter.Steps;
        host.RunUntil(() => counter.Steps >= steps + 5, "five more steps");
        Assert.Equal(before, Calls().Count);

        // At x = 5 the circles no longer meet, so the exit is reported once the next steps have
        // run, and the controller itself clears TriggerUnit.
        world.Find("monster")!.Transform.Position = new Vector3(5, 0, 0);
        steps = counter.Steps;
        host.RunUntil(() => counter.Steps >= steps + 2, "the contact ends");
        Assert.Equal("TouchSceneUnitExit monster", Calls()[^1]);
        Assert.Null(self.TriggerUnit);
    }

    [Fact]
    public void Leaving_a_unit_the_scripts_did_not_take_up_sends_nothing()
    {
        // Both units overlap the hero, one on each side, but only b is taken up. When a leaves, no
        // exit may be sent and b must remain the TriggerUnit.
        SelfController self = Unit<SelfController>("hero", new Vector3(0, 0, 0));
        self.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        UnitController a = Unit<UnitController>("a", new Vector3(0.6f, 0, 0));
        Unit<UnitController>("b", new Vector3(-0.6f, 0, 0));
        StepCounter counter = world.CreateObject("counter").AddComponent<StepCounter>();
        host.RunUntil(() => counter.Steps >= 3, "three physics steps");
        self.TriggerUnit = world.Find("b");

        a.Transform.Position = new Vector3(5, 0, 0);
        int steps = counter.Steps;
        host.RunUntil(() => counter.Steps >= steps + 3, "the contact with a ends");

        Assert.DoesNotContain(Calls(), c => c.StartsWith("TouchSceneUnitExit", StringComparison.Ordinal));
        Assert.NotNull(self.TriggerUnit);
    }
}
