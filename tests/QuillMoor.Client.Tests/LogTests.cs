using QuillMoor.Engine;

namespace QuillMoor.Client.Tests;

public sealed class LogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "qm-core-client-tests", Guid.NewGuid().ToString("N"));
    readonly LogCapture capture = new();

    public void Dispose()
    {
        capture.Dispose();
        Log.Level = LogLevel.DEBUG;
        Log.CloseFile();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void WriteAllLevels()
    {
        Log.Debug("d");
        Log.Warn("w");
        Log.Info("i");
        Log.Error("e");
        Log.Write(LogLevel.CLOSE, "never");
    }

    [Theory]
    [InlineData(LogLevel.DEBUG, "d w i [ERROR]e[/ERROR]")]
    [InlineData(LogLevel.WARN, "w i [ERROR]e[/ERROR]")]
    [InlineData(LogLevel.INFO, "i [ERROR]e[/ERROR]")]
    [InlineData(LogLevel.ERROR, "[ERROR]e[/ERROR]")]
    [InlineData(LogLevel.CLOSE, "")]
    public void A_message_is_written_when_its_level_is_at_least_the_current_one(LogLevel level, string expected)
    {
        Log.Level = level;
        WriteAllLevels();
        Assert.Equal(expected, string.Join(" ", capture.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void The_level_starts_at_debug_and_the_levels_have_their_numbers()
    {
        Assert.Equal(new[] { 1, 2, 3, 4, 5 },
            new[] { LogLevel.DEBUG, LogLevel.WARN, LogLevel.INFO, LogLevel.ERROR, LogLevel.CLOSE }.Select(l => (int)l));
        Assert.Equal(LogLevel.DEBUG, Log.Level);
    }

    [Fact]
    public void An_error_with_an_exception_carries_its_message_and_stack()
    {
        try
        {
            throw new InvalidOperationException("失败");
        }
        catch (InvalidOperationException e)
        {
            Log.Error("加载失败:", e);
        }
        string text = Assert.Single(capture.Lines).Text;
        Assert.StartsWith("[ERROR]加载失败:失败 :", text, StringComparison.Ordinal);
        Assert.Contains(nameof(An_error_with_an_exception_carries_its_message_and_stack), text, StringComparison.Ordinal);
        Assert.EndsWith("[/ERROR]", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_go_to_a_log_file_in_a_folder_that_is_made_when_missing_and_appended_to()
    {
        string path = Path.Combine(dir, "logs", "client.log");
        Log.OpenFile(path);
        Log.Info("第一行");
        Log.Level = LogLevel.CLOSE;
        Log.Error("silenced");
        Log.Level = LogLevel.DEBUG;
        Log.Error("bad");
        Log.CloseFile();
        Log.Info("not in the file");
        Log.OpenFile(path);
        Log.Warn("again");
        Log.CloseFile();

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" INFO 第一行", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR [ERROR]bad[/ERROR]", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" WARN again", lines[2], StringComparison.Ordinal);
        Assert.Null(Log.FilePath);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_working()
    {
        string good = Path.Combine(dir, "good.log");
        Log.OpenFile(good);
        Directory.CreateDirectory(Path.Combine(dir, "a-folder.log"));

        Assert.ThrowsAny<Exception>(() => Log.OpenFile(Path.Combine(dir, "a-folder.log")));
        Log.Info("still fine");

        Assert.Null(Log.FilePath);
        Assert.Contains(capture.Lines, l => l.Text == "still fine");
    }
}
