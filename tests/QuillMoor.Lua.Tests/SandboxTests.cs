/*
 * Runs short Lua chunks to pin down what scripts can and cannot reach: removed functions, refused
 * binary chunks, the libraries that stay, and the ways require finds a module. xUnit builds a new
 * instance of the class for each test case, so the state in the field below belongs to one case
 * and Dispose closes it. Tests can therefore set LoaderHook, add script roots or rewrite
 * package.path without undoing it afterwards.
 */
using System.Text;

namespace QuillMoor.Lua.Tests;

public sealed class SandboxTests : IDisposable
{
    static readonly string scripts = Path.Combine(AppContext.BaseDirectory, "Fixtures", "scripts");
    readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// GetGlobal follows the dots through nested tables and gives null for nil, so a case passes
    /// whether the last name or a table on the way to it is gone. The case package.loaded.io
    /// matters on its own: with only the global removed, scripts could still take the library from
    /// the table of loaded modules.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.setlocale")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("package.loaded.io")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.setlocal")]
    [InlineData("debug.getuservalue")]
    [InlineData("debug.setuservalue")]
    [InlineData("debug.sethook")]
    [InlineData("debug.gethook")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.debug")]
    public void Removed_functions_are_absent(string name) => Assert.Null(lua.GetGlobal(name));

    [Fact]
    public void Of_the_debug_library_only_traceback_is_left_wherever_scripts_look()
    {
        // The assert compares table identity, so a fuller copy of the library left in
        // package.loaded would fail it. The joined key list equals "traceback" only when that is
        // the single key left.
        Assert.Equal("traceback", lua.DoString("""
            assert(require('debug') == debug and package.loaded.debug == debug)
            local names = {}
            for k in pairs(debug) do names[#names + 1] = k end
            return table.concat(names, ',')
            """));
        // xpcall hands the error to debug.traceback as its handler, so t is the message with the
        // trace added. The last argument of find turns pattern matching off.
        Assert.Equal(true, lua.DoString("local ok, t = xpcall(function() error('x') end, debug.traceback) return not ok and t:find('stack traceback:', 1, true) ~= nil"));
    }

    /// <summary>The first bytes of a precompiled Lua 5.4 chunk, and then rubbish.</summary>
    static readonly byte[] binaryChunk = { 0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 0x04, 0x08, 0x08, 0xFF, 0xFF, 0xFF };

    [Fact]
    public void Precompiled_chunks_are_refused_on_every_road_that_loads_code()
    {
        // Looked for as a part of the message in the C# checks, because require puts its own text
        // around a loader's error.
        const string refused = "attempt to load a binary chunk (mode is 't')";
        Assert.Contains(refused, Assert.Throws<LuaException>(() => lua.DoChunk(binaryChunk, "game/bin")).Message);

        lua.LoaderHook = name => name == "game/bin" ? binaryChunk : null;
        Assert.Contains(refused, Assert.Throws<LuaException>(() => lua.DoString("require('game/bin')")).Message);

        // The random folder name keeps parallel runs apart, and the finally block removes the
        // folder even when an assertion fails.
        string root = Path.Combine(Path.GetTempPath(), "qm-lua-binary-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllBytes(Path.Combine(root, "ondisk.lua"), binaryChunk);
            // Both steps are needed to reach the refusal: package.path makes the search try the
            // file, and the script root permits its folder. With either one missing, require would
            // fail earlier with a "not found" error and the test would prove nothing about binary
            // chunks.
            lua.AddScriptRoot(root);
            lua.DoString($"package.path = package.path .. ';{Lua(root)}/?.lua'");
            Assert.Contains(refused, Assert.Throws<LuaException>(() => lua.DoString("require('ondisk')")).Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // The scripts' own load, with a real dump, whatever mode they ask for.
        Assert.Equal(refused + "|" + refused + "|" + refused, lua.DoString("""
            local dumped = string.dump(function() return 1 end)
            local _, a = load(dumped)
            local _, b = load(dumped, 'x', 'b')
            local _, c = load(dumped, 'x', 'bt', {})
            return a .. '|' .. b .. '|' .. c
            """));
    }

    /// <summary>
    /// Each case checks one argument of load. A given table becomes the chunk's environment; a
    /// reader function is called until it returns nil, here on its third call; an explicit nil
    /// environment makes the lookup of print fail, so pcall gives false; and the "=" before a chunk
    /// name keeps that name undecorated in errors.
    /// </summary>
    [Theory]
    [InlineData("return load('return x', 'n', 'bt', { x = 'own env' })()", "own env")]
    [InlineData("return load('return type(print)')()", "function")]
    [InlineData("local parts = { 'return ', '[[pieces]]' } local i = 0 return load(function() i = i + 1 return parts[i] end)()", "pieces")]
    [InlineData("return tostring(pcall(load('return print', 'n', 't', nil)))", "false")]
    [InlineData("local f, e = load('this is not lua', '=probe') return e", "probe:1: syntax error near 'is'")]
    public void Load_still_compiles_source_text_as_Lua_does(string code, string expected) => Assert.Equal(expected, lua.DoString(code));

    /// <summary>
    /// Chunks turn other results into strings so that one expected type serves the whole table. The
    /// "!" in the date format asks for UTC, without which the year at time 0 would be 1969 west of
    /// Greenwich.
    /// </summary>
    [Theory]
    [InlineData("return type(os.time())", "number")]
    [InlineData("return type(os.clock())", "number")]
    [InlineData("return os.date('!%Y', 0)", "1970")]
    [InlineData("return string.format('%03d', 7)", "007")]
    [InlineData("return table.concat({ 1, 2 }, '-')", "1-2")]
    [InlineData("return tostring(math.floor(2.7))", "2")]
    [InlineData("return utf8.char(20013)", "中")]
    [InlineData("return coroutine.wrap(function() coroutine.yield('y') end)()", "y")]
    [InlineData("return type(load('return 1'))", "function")]
    [InlineData("return package.cpath", "")]
    [InlineData("return tostring(#package.searchers)", "2")]
    public void The_safe_libraries_stay(string code, string expected) => Assert.Equal(expected, lua.DoString(code));

    [Fact]
    public void No_script_path_reaches_the_file_system_or_C_loaders()
    {
        // The chunk returns text naming the road that opened, or nil when none did, so a failure
        // says what was loaded. It sets package.cpath itself to show that a script cannot bring C
        // modules back that way.
        string? error = (string?)lua.DoString("""
            local ok, e = pcall(require, 'io')
            if ok then return 'io loaded' end
            package.cpath = './?.so;/usr/lib/?.so'
            ok = pcall(require, 'socket.core')
            if ok then return 'C module loaded' end
            return nil
            """);
        Assert.Null(error);
    }

    [Fact]
    public void Require_goes_through_the_loader_hook()
    {
        var asked = new List<string>();
        // Records each name asked for, so that the test can tell a call of the hook from an answer
        // out of Lua's table of loaded modules.
        lua.LoaderHook = name =>
        {
            asked.Add(name);
            return name == "core/setupfiles" ? Encoding.UTF8.GetBytes("_SETUPFILE_IS_OK_ = true return ...") : null;
        };
        // require passes the module name to the chunk as its first argument, and the chunk's
        // "return ..." hands it back, which is why the result equals the name.
        Assert.Equal("core/setupfiles", lua.DoString("return require('core/setupfiles')"));
        Assert.Equal(true, lua.GetGlobal("_SETUPFILE_IS_OK_"));
        // The second require is answered from package.loaded, so the list below still holds one
        // name. That check must come before the missing module is required, which asks the hook
        // again.
        lua.DoString("require('core/setupfiles')");
        Assert.Equal(new[] { "core/setupfiles" }, asked);

        var e = Assert.Throws<LuaException>(() => lua.DoString("require('game/missing')"));
        Assert.Contains("module 'game/missing' not found", e.Message);
        Assert.Contains("no module 'game/missing' from the loader hook", e.Message);
    }

    [Fact]
    public void Hook_failures_and_bad_chunks_become_errors_of_that_require()
    {
        // One name makes the hook throw and any other gets text that does not compile. Both must
        // surface as a LuaException naming the module, not as the hook's own IOException.
        lua.LoaderHook = name => name == "throws" ? throw new IOException("disk on fire") : Encoding.UTF8.GetBytes("this is not lua");
        Assert.Contains("error loading module 'throws': disk on fire", Assert.Throws<LuaException>(() => lua.DoString("require('throws')")).Message);
        Assert.Contains("error loading module 'broken'", Assert.Throws<LuaException>(() => lua.DoString("require('broken')")).Message);
    }

    [Fact]
    public void Package_path_is_searched_only_inside_allowed_folders()
    {
        // Puts both folders on the search path while neither is an allowed root, so the first
        // require fails although the path names its folder.
        lua.DoString($"package.path = package.path .. ';{Lua(scripts)}/lua/?.lua;{Lua(scripts)}/outside/?.lua'");
        Assert.Throws<LuaException>(() => lua.DoString("require('game/fromdisk')"));

        lua.AddScriptRoot(Path.Combine(scripts, "lua"));
        // Lua turns the dots of a module name into directory separators, so this finds
        // game/fromdisk.lua under the root just added.
        Assert.Equal("disk", lua.DoString("return require('game.fromdisk').where"));
        Assert.Contains("no module", Assert.Throws<LuaException>(() => lua.DoString("require('secret')")).Message);
        // The path built here starts with the allowed folder but climbs out of it through "..", so
        // comparing the unresolved text would let it pass.
        Assert.Throws<LuaException>(() => lua.DoString("require('../outside/secret')"));
    }

    /// <summary>
    /// Gives the path forward slashes, since a backslash inside a quoted Lua string would start an
    /// escape sequence.
    /// </summary>
    static string Lua(string path) => path.Replace('\\', '/');
}
