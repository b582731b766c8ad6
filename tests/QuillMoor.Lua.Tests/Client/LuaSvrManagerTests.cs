/*
 * Exercises the process-wide Lua service through its singleton: start-up, module loading inside
 * and outside the editor, the set-up walk and the contract globals. The constructor resets the
 * singleton and attaches a fake context, so each test begins with an uninitialised service. A test
 * fills the context first, calls Start, and then runs Lua or SetupFiles. Many scripts append their
 * module name to the global table named required, which the Required helper reads back as the
 * order of execution; failures are read from the captured log.
 */
using QuillMoor.Client.Lua;

namespace QuillMoor.Lua.Tests.Client;

[Collection(LuaServiceCollection.NAME)]
public sealed class LuaSvrManagerTests : IDisposable
{
    readonly FakeHostContext context = new();
    readonly LogCapture log = new();
    readonly LuaSvrManager manager;

    public LuaSvrManagerTests()
    {
        // The reset must come before GetInstance: an instance left initialised by another test
        // would refuse to be initialised again.
        LuaSvrManager.ResetInstance();
        manager = LuaSvrManager.GetInstance();
        manager.Context = context;
    }

    public void Dispose()
    {
        LuaSvrManager.ResetInstance();
        log.Dispose();
        // Few tests create this folder, and deleting a missing one would throw.
        if (Directory.Exists(context.LocalResPath))
        {
            Directory.Delete(context.LocalResPath, recursive: true);
        }
    }

    LuaState Start()
    {
        var order = new List<string>();
        // The completion callback notes whether the state was already published when it ran.
        // Checking the last entry right after the call also shows that completion is reported
        // after any progress and before Initialize returns.
        manager.Initialize(p => order.Add("progress"), () => order.Add(manager.LuaState != null ? "complete" : "complete without state"));
        Assert.Equal("complete", order[^1]);
        return manager.LuaState!;
    }

    /// <summary>
    /// Lua numbers arrive as double keys, and sorting by them restores the order in which the
    /// scripts added themselves. An undefined global gives an empty array.
    /// </summary>
    object?[] Required(LuaState lua) =>
        ((LuaTable?)lua.GetGlobal("required"))?.Pairs().OrderBy(p => (double)p.Key).Select(p => p.Value).ToArray() ?? Array.Empty<object?>();

    /// <summary>
    /// The result is the last unbroken run of word characters: the hyphen in ui/login-window ends
    /// the run and leaves window, Chinese letters count as word characters, and a trailing slash
    /// leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("core/setupfiles", "setupfiles")]
    [InlineData("data/data_protocol", "data_protocol")]
    [InlineData("game.ui.main", "main")]
    [InlineData("ui/login-window", "window")]
    [InlineData("plain", "plain")]
    [InlineData("界面/主窗口", "主窗口")]
    [InlineData("trailing/", "")]
    public void GetFileName_takes_the_trailing_word_characters(string module, string expected) =>
        Assert.Equal(expected, LuaSvrManager.GetFileName(module));

    [Fact]
    public void Initialize_needs_a_context_and_starts_once()
    {
        // The constructor has already attached a context, so a new instance is needed to see the
        // refusal without one.
        LuaSvrManager.ResetInstance();
        Assert.Throws<InvalidOperationException>(() => LuaSvrManager.GetInstance().Initialize(null, null));
        LuaSvrManager.GetInstance().Context = context;
        LuaSvrManager.GetInstance().Initialize(null, null);
        Assert.Throws<InvalidOperationException>(() => LuaSvrManager.GetInstance().Initialize(null, null));
    }

    [Fact]
    public void Outside_editor_runs_modules_come_from_the_script_source_by_their_file_name()
    {
        var source = new FakeScriptSource().Add("setupfiles", "return 'from bundle'").Add("data_protocol", "return 'protocol'");
        context.LuaAssetLoader = source;
        LuaState lua = Start();
        Assert.Equal("from bundle", lua.DoString("return require('core/setupfiles')"));
        Assert.Equal("protocol", lua.DoString("return require('data/data_protocol')"));
        // The source receives both the full module name and its trailing word; the fake finds the
        // script by the second.
        Assert.Equal(("data/data_protocol", "data_protocol"), source.Asked[^1]);
        Assert.Contains("not found", Assert.Throws<LuaException>(() => lua.DoString("require('game/none')")).Message);
    }

    [Fact]
    public void Package_path_gains_the_cache_lua_folder_which_require_can_then_read()
    {
        Directory.CreateDirectory(Path.Combine(context.LocalResPath, "lua", "hot"));
        File.WriteAllText(Path.Combine(context.LocalResPath, "lua", "hot", "fix.lua"), "return 'patched'");
        LuaState lua = Start();
        // The cache folder is appended at the end, so entries already on the path are tried before
        // it.
        Assert.EndsWith(";" + context.LocalResPath + "/lua/?.lua", (string)lua.GetGlobal("package.path")!);
        Assert.Equal("patched", lua.DoString("return require('hot/fix')"));
    }

    [Fact]
    public void Editor_runs_read_plain_files_from_the_source_tree_and_never_above_it()
    {
        context.Editor = true;
        LuaState lua = Start();
        // The table has to exist before the modules run, because they record themselves in it.
        lua.DoString("required = {}");
        lua.DoString("require('core/setupfiles') require('data/data_protocol')");
        Assert.Equal(new object?[] { "core/setupfiles", "data/data_protocol" }, Required(lua));
        // Names that climb out with dots give null, whether the climb comes first or after
        // entering a folder; the plain name below still loads.
        Assert.Null(manager.LoadModule("../editor/lua/game/y"));
        Assert.Null(manager.LoadModule("data/../../../editor/lua/game/y"));
        Assert.NotNull(manager.LoadModule("game/y"));
    }

    [Fact]
    public void SetupFiles_requires_the_version_lists_scripts_except_base_ones_and_the_hotswap_script()
    {
        context.LuaAssetLoader = new FakeScriptSource()
            .Add("setupfiles", "required = { 'core/setupfiles' } _require = require")
            .Add("x", "table.insert(required, 'base/x')")
            .Add("y", "table.insert(required, 'game/y')");
        // Of these four entries just game/y.lua is required. The base folder and the hotswap
        // script are excluded, and readme.txt is not a Lua file. The fake holds no readme or
        // hotswap script, so requiring either would raise a not-found error.
        context.VersionList.AddRange(new[] { "base/x.lua", "game/y.lua", "readme.txt", "hotswap.lua" });
        LuaState lua = Start();
        Assert.True(manager.SetupFiles());
        Assert.Equal(context.LocalResPath + "/_version.json", context.VersionListFile);
        Assert.Equal(new object?[] { "core/setupfiles", "game/y" }, Required(lua));
        Assert.Empty(context.Prompts);
    }

    [Fact]
    public void A_set_up_script_that_does_not_mark_itself_done_brings_the_repair_prompt()
    {
        context.LuaAssetLoader = new FakeScriptSource().Add("setupfiles", "required = {}").Add("y", "table.insert(required, 'game/y')");
        context.VersionList.Add("game/y.lua");
        LuaState lua = Start();
        Assert.False(manager.SetupFiles());
        Assert.Equal(new[] { LuaSvrManager.REPAIR_PROMPT }, context.Prompts);
        // An empty table shows that the version list was not walked after the refusal, since
        // game/y would have added itself.
        Assert.Empty(Required(lua));
    }

    [Fact]
    public void A_failing_script_stops_the_walk_and_is_logged_with_its_module()
    {
        context.LuaAssetLoader = new FakeScriptSource()
            .Add("setupfiles", "required = {} _SETUPFILE_IS_OK_ = true")
            .Add("a", "table.insert(required, 'game/a')")
            .Add("bad", "error('cannot start')")
            .Add("c", "table.insert(required, 'game/c')");
        // The order matters: a runs, bad raises its error, and c must not run after it.
        context.VersionList.AddRange(new[] { "game/a.lua", "game/bad.lua", "game/c.lua" });
        LuaState lua = Start();
        Assert.False(manager.SetupFiles());
        Assert.Equal(new object?[] { "game/a" }, Required(lua));
        string error = log.Errors.First(e => e.Contains("读取失败"));
        Assert.StartsWith("[ERROR]game/bad读取失败 ", error);
        Assert.Contains("cannot start\nLua (at stack traceback:", error);
    }

    [Theory]
    [InlineData("local x = = 1", "game/start:3: unexpected symbol near '='")]
    [InlineData("local t = {}\nt.x.y = 1", "game/start:4: attempt to index a nil value (field 'x')")]
    public void A_broken_script_required_by_the_set_up_is_logged_once_at_its_own_file_and_line(string body, string expected)
    {
        context.LuaAssetLoader = new FakeScriptSource()
            .Add("setupfiles", "require('game/start') _SETUPFILE_IS_OK_ = true")
            .Add("start", "-- the first screen\n\n" + body);
        Start();
        Assert.False(manager.SetupFiles());
        Assert.Equal(expected, manager.SetupError);
        // The error passes through the require inside setupfiles as well, yet it must give one
        // entry, attributed to the inner module that failed.
        string error = Assert.Single(log.Errors);
        Assert.StartsWith("[ERROR]game/start读取失败 " + expected + "\nLua (at ", error);
        // Lua's own require wraps a loader failure in this phrase; neither that wrapper nor .NET
        // stack frames may reach the log.
        Assert.DoesNotContain("error loading module", error);
        Assert.DoesNotContain("   at QuillMoor", error);
    }

    [Fact]
    public void Module_names_from_the_version_list_are_values_not_source()
    {
        var source = new FakeScriptSource().Add("setupfiles", "_SETUPFILE_IS_OK_ = true");
        context.LuaAssetLoader = source;
        // Pasted into Lua source between quotes, this name would close the string and run os =
        // nil. It must instead reach the script source whole, with just the .lua ending removed.
        context.VersionList.Add("game/x') os = nil --.lua");
        LuaState lua = Start();
        manager.SetupFiles();
        Assert.Contains(source.Asked, a => a.Module == "game/x') os = nil --");
        Assert.NotNull(lua.GetGlobal("os"));
    }

    [Fact]
    public void Editor_set_up_requires_every_source_file_but_base_ones_and_logs_a_failure()
    {
        context.Editor = true;
        LuaState lua = Start();
        // The source tree contains a script that fails on purpose, so the set-up as a whole
        // reports false.
        Assert.False(manager.SetupFiles());
        object?[] required = Required(lua);
        Assert.Equal("core/setupfiles", required[0]);
        Assert.Contains("game/broken", required);
        // Missing because the walk had stopped at game/broken before reaching it, whereas base/x
        // is left out by rule.
        Assert.DoesNotContain("game/y", required);
        Assert.DoesNotContain("base/x", required);
        string error = log.Errors.Single(e => e.Contains("broken on purpose"));
        // The (?s) option lets the dot cross line breaks, so one pattern covers the message, the
        // Lua stack and the closing mark.
        Assert.Matches(@"(?s)^\[ERROR\]game/broken:2: broken on purpose\nLua \(at stack traceback:.*\[/ERROR\]$", error);

        // The script folder's walk stopped at the broken file; the data folder is walked all the same,
        // each file required as "data/" + its name (which is how the loader hook finds it there).
        Assert.Equal(new object?[] { "data/data_protocol", "data/items" }, required.Where(r => ((string)r!).StartsWith("data/", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_contract_globals_are_set_before_any_game_script()
    {
        LuaState lua = Start();
        var ctx = new Calculator();
        manager.SetupGlobals(ctx, 1920, 1080);
        // The object must come back as the same reference, not as a converted copy.
        Assert.Same(ctx, lua.GetGlobal("ctx"));
        Assert.Equal("8 true 1920 1080", lua.DoString("return _ClientVer_ .. ' ' .. tostring(Kiln2017) .. ' ' .. REAL_SCREEN_WIDTH .. ' ' .. REAL_SCREEN_HEIGHT"));
        Assert.Equal("_ClientVer_= 8 Kiln2017=true REAL_SCREEN_WIDTH=1920 REAL_SCREEN_HEIGHT=1080", LuaSvrManager.StartupSource(1920, 1080));
        // Passes if the call does not throw; nothing about the collection is measured.
        manager.CollectGarbage();
    }
}
