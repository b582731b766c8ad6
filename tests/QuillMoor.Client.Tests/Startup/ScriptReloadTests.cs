using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>
/// The editor road's live scripts: a script saved while the demo runs is run again in the living state and the
/// start class hears of it; a script that fails to reload shows its error over the game, which plays on, until
/// a good save clears it; F5 runs every script again.
/// </summary>
public sealed class ScriptReloadTests
{
    [Fact]
    public async Task A_saved_script_is_run_again_and_a_failing_one_is_shown_not_fatal()
    {
        await using DemoInstall demo = await DemoInstall.CreateAsync();
        demo.LayOutEditor();
        GameContext ctx = demo.StartClient(beforeActivate: c => c.editor = true);
        GameStart game = demo.RunUntilGameStarted();
        demo.RunUntil(() => demo.World!.Find("TitleScreen") != null, "the title screen");
        ScriptReloader reloader = game.SceneObject.GetComponent<ScriptReloader>()!;
        string probe = Path.Combine(demo.Dir, "lua", "game", "probe.lua");

        // A new script: run, and the start class (given a hook by it) is told which modules ran.
        File.WriteAllText(probe, "Probe = 1\nfunction GameLuaStart:OnReload(modules) ReloadedModules = table.concat(modules, ',') end\n");
        demo.RunUntil(() => reloader.Reloads == 1, "the first reload");
        Assert.Equal(1.0, ctx.luaState!.DoString("return Probe"));
        Assert.Equal("game/probe", ctx.luaState.DoString("return ReloadedModules"));

        // A script that does not compile: the error is on the screen and the game goes on.
        File.WriteAllText(probe, "Probe = = 2\n");
        demo.RunUntil(() => reloader.Reloads == 2, "the failing reload");
        Assert.Contains("game/probe:1:", reloader.LastError);
        SceneObject banner = demo.World!.Find(ScriptReloader.BANNER)!;
        Assert.Contains("game/probe:1:", banner.GetComponentInChildren<Text>()!.Content);
        long before = demo.World.Time.FrameCount;
        demo.Host!.RunFrames(5);
        Assert.Equal(before + 5, demo.World.Time.FrameCount);
        Assert.True(game.luaStart!.Valid);

        // Fixed: the banner goes, the new value is in.
        File.WriteAllText(probe, "Probe = 3 -- fixed\n");
        demo.RunUntil(() => reloader.Reloads == 3, "the fixed reload");
        Assert.Null(reloader.LastError);
        Assert.Equal(3.0, ctx.luaState.DoString("return Probe"));
        demo.Host.RunFrames(2);
        Assert.True(banner.IsDestroyed);

        // F5 runs every script of the sources again.
        demo.Host.Input.TapKey(Key.F5);
        demo.RunUntil(() => reloader.Reloads == 4, "the F5 reload");
        Assert.Null(reloader.LastError);
        Assert.Contains("game/game_lua_start", (string)ctx.luaState.DoString("return ReloadedModules")!);
        Assert.NotNull(demo.World.Find("TitleScreen"));
    }
}
