/*
 * Runs one Lua chunk that starts timers, a delay, two load tasks and two web requests, whose
 * callbacks write into the global table results. The chunk returns before the callbacks have all
 * come, so the test steps the demo until six keys are filled and only then compares them. Failures
 * are written to the same keys, so a failed fetch shows up in an assertion and not as a timeout.
 */
using QuillMoor.Client.Core;
using QuillMoor.Lua;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>Timer tasks, delays, load tasks and web requests as the scripts use them, in the running demo.</summary>
public sealed class ScriptServicesTests
{
    [Fact]
    public async Task Scripts_run_timer_tasks_and_delays_and_fetch_with_load_tasks_and_web_requests_but_only_what_they_may()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        GameContext ctx = demo.StartClient();
        demo.RunUntilGameStarted();
        LuaState lua = ctx.luaState!;

        // The double dollar sign leaves Lua's single braces as they are and fills in only the
        // doubled ones. The removed task has the shorter time, 50 against 100, so once the other
        // has run it would have run too.
        lua.DoString($$"""
            results = {}
            local timers = TimerManager.GetInstance()
            local task = TimerTask.New(100, function() results.timer = "ran" end)
            timers:AddTimerTask(task)
            local removed = TimerTask.New(50, function() results.removed = "ran" end)
            timers:AddTimerTask(removed)
            timers:RemoveTask(removed)
            ctx.loaderManager:InvokeDelay(function() results.delay = "ran" end, 0.1)

            local load = LoadTask.New(function(t) results.load = t.Text end, function(e) results.load = "failed: " .. e end)
            load.path = "_base_setting.json"
            ctx.loaderManager:LoadFromRemote(load)
            local escape = LoadTask.New(function(t) results.escape = "read" end, function(e) results.escape = e end)
            escape.path = "../../../../../../../../etc/hostname"
            ctx.loaderManager:LoadFromLocal(escape)

            local info = WebRequestInfo.New("{{demo.Server.Url}}/pc/_version.json", function(body, args) results.web = args .. ":" .. #body end, function(e) results.web = "failed: " .. e end)
            info.args = "list"
            WebRequest.New(info):Download()
            local outside = WebRequestInfo.New("file:///etc/hostname", function(body) results.outside = "read" end, function(e) results.outside = e end)
            outside.tryCount = 1
            WebRequest.New(outside):Download()
            """, "services");

        // A key not yet written reads as an empty string, which the wait below takes as "not
        // called back yet".
        string Result(string key) => lua.DoString($"return results.{key} or ''", key) as string ?? "";
        // The removed task is left out of the wait, since its key must stay empty.
        demo.RunUntil(() => new[] { "timer", "delay", "load", "escape", "web", "outside" }.All(k => Result(k).Length > 0), "every script callback");

        Assert.Equal(("ran", "ran", ""), (Result("timer"), Result("delay"), Result("removed")));
        Assert.Contains("\"res_version\"", Result("load"), StringComparison.Ordinal);
        // The callback gets the request's args back beside the body; the digits are the body's
        // length.
        Assert.Matches(@"^list:\d+$", Result("web"));
        Assert.Contains("outside the client's folders", Result("escape"), StringComparison.Ordinal);
        Assert.Contains("outside the client's folders", Result("outside"), StringComparison.Ordinal);
    }
}
