using QuillMoor.Content;

namespace QuillMoor.Desktop.Tests;

/// <summary>
/// An editor run of a chosen release (--release N) reads the scripts as that release has them: the overlays of
/// the releases up to N laid over the sources' scripts, each file the newest one; without it, the sources alone.
/// </summary>
public sealed class EditorReleaseTests : IDisposable
{
    readonly TempFolder temp = new("qm-desktop-tests");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_release_lays_its_overlays_over_the_scripts_and_says_what_it_cannot_show()
    {
        string game = temp.Combine("game");
        Assert.Equal(0, ContentTool.Run(["new", game], TextWriter.Null, TextWriter.Null));
        string content = File.ReadAllText(Path.Combine(game, "content.json"));
        File.WriteAllText(Path.Combine(game, "content.json"), content.Replace("\"releases\": []",
            "\"releases\": [ { \"res_version\": \"2\", \"overlay\": \"releases/2\" }, { \"res_version\": \"3\", \"overlay\": \"releases/3\" } ]", StringComparison.Ordinal));
        temp.Write("game/releases/2/lua/game/game_lua_start.lua", "-- release 2\n");
        temp.Write("game/releases/2/art/ui.art.json", "{ \"images\": [] }");
        temp.Write("game/releases/3/lua/game/connection.lua", "-- release 3\n");
        string streaming = temp.Combine("package");
        Directory.CreateDirectory(streaming);

        IReadOnlyList<string> two = EditorRelease.Overlays(game, "2");
        Assert.Equal([Path.Combine(game, "releases", "2")], two);
        string working = EditorLayout.Prepare(temp.Combine("data"), game, streaming, "pc", two);
        string scripts = Path.Combine(working, "..", "lua");
        Assert.Equal("-- release 2\n", File.ReadAllText(Path.Combine(scripts, "game", "game_lua_start.lua")));
        Assert.Equal(File.ReadAllText(Path.Combine(game, "lua", "game", "connection.lua")), File.ReadAllText(Path.Combine(scripts, "game", "connection.lua")));
        Assert.Equal(["2/art/ui.art.json"], ContentSources.ReportOverlays(two));

        EditorLayout.Prepare(temp.Combine("data"), game, streaming, "pc", EditorRelease.Overlays(game, "3"));
        Assert.Equal("-- release 2\n", File.ReadAllText(Path.Combine(scripts, "game", "game_lua_start.lua")));
        Assert.Equal("-- release 3\n", File.ReadAllText(Path.Combine(scripts, "game", "connection.lua")));

        // Back to the sources alone: the folder is a link to them again.
        EditorLayout.Prepare(temp.Combine("data"), game, streaming, "pc");
        Assert.NotNull(new DirectoryInfo(scripts).LinkTarget);
        Assert.Equal(File.ReadAllText(Path.Combine(game, "lua", "game", "game_lua_start.lua")), File.ReadAllText(Path.Combine(scripts, "game", "game_lua_start.lua")));

        IOException unknown = Assert.Throws<IOException>(() => EditorRelease.Overlays(game, "4"));
        Assert.Contains("--release 4: ", unknown.Message);
        Assert.Contains("has no such release (it lists 2, 3)", unknown.Message);
    }
}
