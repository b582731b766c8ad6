/*
 * Tests the parts of the desktop programs that work on arguments and folders, without starting a
 * client or a server. DesktopOptions.Parse and WriteHelp cover the command line,
 * DevServerHost.FindTree picks the folder to serve, and DesktopRestart.ArgumentsFor derives the
 * arguments for a restart. Command lines are given as one string and split at spaces, so no
 * argument in the data can contain a space.
 */
using QuillMoor.DevServer;

namespace QuillMoor.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("", "goal= frames= timeout=120 level=WARN")]
    [InlineData("--frames 120", "goal= frames=120 timeout=120 level=WARN")]
    [InlineData("--until first-screen --frames 120", "goal=FirstScreen frames=120 timeout=120 level=WARN")]
    [InlineData("--until game-start --timeout 2.5", "goal=GameStart frames= timeout=2.5 level=WARN")]
    [InlineData("--log-level info", "goal= frames= timeout=120 level=INFO")]
    [InlineData("--log-level 1", "goal= frames= timeout=120 level=DEBUG")]
    public void Options_are_read(string line, string expected)
    {
        // Without RemoveEmptyEntries the empty line would become one empty argument instead of
        // none.
        DesktopOptions o = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // An unset goal or frame count is null and prints as nothing, which is why the expected
        // text has bare "goal=" and "frames=".
        Assert.Equal(expected, $"goal={o.Until} frames={o.Frames} timeout={o.Timeout.TotalSeconds} level={o.LogLevel}");
    }

    [Theory]
    [InlineData("--frames -1", "--frames needs a whole number")]
    [InlineData("--frames", "--frames")]
    [InlineData("--until never", "never")]
    [InlineData("--timeout 0", "--timeout needs a number of seconds above 0")]
    [InlineData("--log-level LOUD", "unknown log level \"LOUD\"")]
    [InlineData("--bogus", "--bogus")]
    public void A_wrong_command_line_is_refused_with_a_message_that_names_the_fault(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_explains_the_levels_in_their_order_and_lists_every_option()
    {
        var help = new StringWriter();
        DesktopOptions.WriteHelp(help);
        string text = help.ToString();

        // Line ends become spaces first, so the list is found even if the help wraps inside it.
        // The numbers follow this program's own order, with WARN below INFO.
        Assert.Contains("DEBUG (1), WARN (2), INFO (3), ERROR (4), CLOSE (5)", text.ReplaceLineEndings(" "), StringComparison.Ordinal);
        foreach (string option in new[] { "--headless", "--frames", "--until", "--timeout", "--exit-on-game-start", "--data-dir", "--clear-cache", "--content", "--streaming", "--server-tree", "--settings", "--editor", "--source", "--screenshot", "--trace-start", "--log-level" })
        {
            Assert.Contains(option, text, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("tree", "tree")]
    [InlineData("output", "output/server")]
    [InlineData("output/server", "output/server")]
    public void The_update_server_takes_its_tree_or_the_content_tools_whole_output(string given, string served)
    {
        using var folder = new TempFolder("qm-tree-tests");
        string dir = folder.Path;
        // Both trees get a pc folder with the base settings file; output itself has none, so the
        // "output" case has to resolve to its server subfolder.
        foreach (string tree in new[] { "tree", "output/server" })
        {
            Directory.CreateDirectory(Path.Combine(dir, tree, "pc"));
            File.WriteAllText(Path.Combine(dir, tree, "pc", DevServerHost.BASE_SETTINGS_FILE), "{}");
        }
        Directory.CreateDirectory(Path.Combine(dir, "output", "StreamingAssets"));

        Assert.Equal(Path.Combine(dir, served), DevServerHost.FindTree(Path.Combine(dir, given), "pc"));
        // StreamingAssets lies beside the server tree but holds no settings for pc, so it is
        // refused rather than replaced by its neighbour.
        var e = Assert.Throws<DirectoryNotFoundException>(() => DevServerHost.FindTree(Path.Combine(dir, "output", "StreamingAssets"), "pc"));
        Assert.Contains("is not an update server's tree", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir d --clear-cache --until first-screen", "--data-dir d --until first-screen")]
    [InlineData("--clear-cache true --frames 5", "--frames 5")]
    [InlineData("--clear-cache=false --login a", "--login a")]
    [InlineData("--login true", "--login true")]
    public void A_restart_keeps_the_arguments_but_does_not_clear_the_repaired_cache_again(string given, string kept)
    {
        // The option's value goes with it, whether joined by "=" or given as a separate "true". A
        // following option such as --until is not taken for a value, and a "true" that belongs to
        // --login stays.
        Assert.Equal(kept.Split(' '), DesktopRestart.ArgumentsFor(given.Split(' ')));
    }
}
