using QuillMoor.Content;

namespace QuillMoor.Desktop.Tests;

/// <summary>
/// The editor road reads scripts from the sources and everything else from the built content: content built
/// from other sources is refused, and sources changed since the build (but not the scripts, read live) are
/// reported instead of silently shown as they were.
/// </summary>
public sealed class ContentSourcesTests : IDisposable
{
    readonly TempFolder temp = new("qm-desktop-tests");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Changed_templates_and_art_are_reported_and_other_sources_refused()
    {
        string game = temp.Combine("game");
        string content = temp.Combine("out");
        Assert.Equal(0, ContentTool.Run(["new", game], TextWriter.Null, TextWriter.Null));
        var errors = new StringWriter();
        Assert.True(ContentTool.Run(["build", game, "--out", content], TextWriter.Null, errors) == 0, errors.ToString());
        Assert.Empty(ContentSources.Check(content, game));

        string template = Path.Combine(game, "templates", "Prefabs", "UI", "MainWindow.prefab.json");
        File.WriteAllText(template, File.ReadAllText(template).Replace("My Game", "Another Title", StringComparison.Ordinal));
        File.AppendAllText(Path.Combine(game, "lua", "game", "game_lua_start.lua"), "-- read live, never stale\n");
        File.Delete(Path.Combine(game, "art", "ui.art.json"));
        File.WriteAllText(Path.Combine(game, "NOTES.md"), "notes are not sources");
        using var log = LogCapture.OnThisThread();

        Assert.Equal(["art/ui.art.json (deleted)", "templates/Prefabs/UI/MainWindow.prefab.json"], ContentSources.Check(content, game));
        Assert.Contains(log.Warnings, w => w.Contains("2 source file(s) changed", StringComparison.Ordinal) && w.Contains($"quillmoor-content build {game} --out {content}", StringComparison.Ordinal));

        string other = temp.Combine("other");
        Assert.Equal(0, ContentTool.Run(["new", other], TextWriter.Null, TextWriter.Null));
        IOException refused = Assert.Throws<IOException>(() => ContentSources.Check(content, other));
        Assert.Contains($"--source {other} and --content {content} do not belong together: the content was built from {game}", refused.Message);
    }
}
