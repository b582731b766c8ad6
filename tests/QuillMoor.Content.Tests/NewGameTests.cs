/*
 * Runs the content tool's new and build commands through ToolRun in folders under a TempFolder,
 * and checks exit codes, messages and files. The first test carries the result on: the build
 * output becomes a DemoInstall, whose client runs until a condition holds, and the scene is then
 * read by object path. The second covers only how new treats a folder that already exists. xUnit
 * makes a new instance for each test, so the tests do not share a folder.
 */
using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Content.Tests;

/// <summary>
/// "new FOLDER" writes the smallest game that starts: built by the tool and installed like a shipped
/// package, the client starts it on the headless host, its window replaces the loading page and its button
/// answers a click.
/// </summary>
public sealed class NewGameTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_new_game_builds_starts_and_shows_its_window_with_a_working_button()
    {
        string game = temp.Combine("mygame");
        ToolRun made = ToolRun.Of("new", game);
        Assert.True(made.ExitCode == 0, made.Error);
        Assert.Contains(Path.Combine(game, "lua/game/game_lua_start.lua"), made.Output);
        Assert.True(File.Exists(Path.Combine(game, "README.md")));

        string output = temp.Combine("out");
        ToolRun built = ToolRun.Of("build", game, "--out", output);
        Assert.True(built.ExitCode == 0, built.Error);

        await using DemoInstall install = await DemoInstall.CreateAsync(output);
        using LogCapture log = LogCapture.OnThisThread();
        // The log capture is already open here, so errors logged while the client starts also
        // reach the last assert.
        GameContext ctx = install.StartClient();
        install.RunUntilGameStarted();
        // A loadingPage that is null counts as gone, just like one that is not shown.
        install.RunUntil(() => install.World!.Find("MainWindow") != null && ctx.loadingPage is not { IsShown: true }, "the window, and the loading page gone");
        SceneObject window = install.World!.Find("MainWindow")!;
        Assert.Same(ctx.baseCanvas, window.Transform.Parent?.SceneObject);
        Assert.Equal("My Game", TextOf(window, "Title"));
        Assert.NotNull(window.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!.Sprite);

        install.Click(window.Transform.Find("Button")!.SceneObject);
        install.RunUntil(() => TextOf(window, "Button/Label") == "Clicked 1x", "the button's label after a click");
        // Every class the client calls is there: nothing was logged as missing.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void New_writes_only_into_a_new_or_empty_folder()
    {
        string game = temp.Combine("taken");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "notes.txt"), "mine");

        ToolRun run = ToolRun.Of("new", game);

        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains("is not empty", run.Error);
        Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(game).Select(Path.GetFileName));
        // Listing the parent as well shows that the refused run left nothing beside the folder.
        Assert.Equal(["taken"], Directory.EnumerateFileSystemEntries(temp.Path).Select(Path.GetFileName));
        Directory.CreateDirectory(temp.Combine("empty"));
        Assert.Equal(0, ToolRun.Of("new", temp.Combine("empty")).ExitCode);
        Assert.True(File.Exists(temp.Combine("empty", "content.json")));
    }

    /// <summary>
    /// Gives null when the path or its Text is missing, so a polling condition stays false instead
    /// of throwing.
    /// </summary>
    static string? TextOf(SceneObject root, string path) => root.Transform.Find(path)?.SceneObject.GetComponent<Text>()?.Content;
}
