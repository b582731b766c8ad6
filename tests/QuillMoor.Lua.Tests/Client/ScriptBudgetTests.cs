/*
 * Runs a Lua class on a component in a headless world and lets its third fixed step spin forever.
 * The limits are set and the service initialised first, then the class is loaded and attached, and
 * the host is stepped until the instance has counted ten steps. The counter shows that later steps
 * still ran; the captured log shows which script was stopped and why.
 */
using System.Text;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Lua.Tests.Client;

/// <summary>The Lua service with a call budget: a frame callback that never returns is ended and the frames go on.</summary>
[Collection(LuaServiceCollection.NAME)]
public sealed class ScriptBudgetTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "qm-lua-budget-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture log = new();

    public void Dispose()
    {
        LuaSvrManager.ResetInstance();
        log.Dispose();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void An_endless_loop_in_a_fixed_step_is_ended_with_its_script_and_line_and_the_steps_go_on()
    {
        LuaSvrManager.ResetInstance();
        LuaSvrManager manager = LuaSvrManager.GetInstance();
        manager.Context = new FakeHostContext();
        manager.Limits = new LuaLimits { CallBudget = TimeSpan.FromMilliseconds(100) };
        manager.Initialize(null, null);
        LuaState lua = manager.LuaState!;
        // The count is raised before the loop starts, so the fourth call no longer meets the
        // condition and runs normally. The chunk name is what the logged error is searched for.
        lua.DoChunk(Encoding.UTF8.GetBytes("""
            Spinner = {} Spinner.__index = Spinner
            function Spinner.New() return setmetatable({ steps = 0 }, Spinner) end
            function Spinner:FixedUpdate()
              self.steps = self.steps + 1
              if self.steps == 3 then while true do end end
            end
            """), "game/spinner.lua");
        using var host = new HeadlessHost(new World(new AppPaths(data, data)));
        var behaviour = host.World.CreateObject("spinner").AddComponent<LuaBehaviourBase>();
        behaviour.SetClass("Spinner");

        // Ten lies well past the spinning third step.
        host.RunUntil(() => behaviour.table!.GetData("steps") is >= 10.0, "ten fixed steps", TimeSpan.FromSeconds(20));

        Assert.Contains(log.Errors, e => e.Contains("game/spinner.lua:", StringComparison.Ordinal) && e.Contains("time budget of 100 ms", StringComparison.Ordinal));
    }
}
