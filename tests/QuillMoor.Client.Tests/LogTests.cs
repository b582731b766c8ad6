/*
 * Tests the static Log through three outlets: the Written event that LogCapture listens to, the
 * log file and the console. Level, ConsoleLevel, MaxFileBytes and the open file belong to the
 * whole process, so each test changes shared state and Dispose puts it back for the next one.
 * Files go into a folder with a fresh name per test case, and a test closes the log before it
 * reads them.
 */
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests;

public sealed class LogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "qm-core-client-tests", Guid.NewGuid().ToString("N"));
    readonly LogCapture capture = new();

    /// <summary>
    /// Closes the log file before deleting its folder, since an open file can block the delete.
    /// Only some tests create the folder, and Directory.Delete throws on a missing one, hence the
    /// check. Log.ToConsole is not reset here; the test that changes it restores it itself.
    /// </summary>
    public void Dispose()
    {
        capture.Dispose();
        Log.Level = LogLevel.DEBUG;
        Log.ConsoleLevel = LogLevel.DEBUG;
        Log.MaxFileBytes = Log.DEFAULT_MAX_FILE_BYTES;
        Log.CloseFile();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Writes one message per level, in rising order. The last uses CLOSE as a message level, and
    /// its text must not appear at any setting, not even when the current level is CLOSE too.
    /// </summary>
    static void WriteAllLevels()
    {
        Log.Debug("d");
        Log.Warn("w");
        Log.Info("i");
        Log.Error("e");
        Log.Write(LogLevel.CLOSE, "never");
    }

    /// <summary>
    /// INFO ranks above WARN here: with INFO (3) as the level, d (1) and w (2) are dropped while i
    /// (3) and e (4) pass. Only errors are wrapped in tags.
    /// </summary>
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

    /// <summary>
    /// The numbers carry the order that filtering relies on. The check of the starting level also
    /// depends on earlier tests having restored it in Dispose.
    /// </summary>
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
        // The exception is really thrown, because one that was only constructed has no stack
        // trace, and the test looks for this method's name in the stack.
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
        // Neither dir nor logs exists yet, so OpenFile has to create both.
        string path = Path.Combine(dir, "logs", "client.log");
        Log.OpenFile(path);
        Log.Info("第一行");
        // With the level at CLOSE even an error stays out of the file, which leaves three lines:
        // the first, bad and, after reopening, again.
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
        // Only the ends are compared, as each line begins with the time it was written.
        Assert.EndsWith(" INFO 第一行", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR [ERROR]bad[/ERROR]", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" WARN again", lines[2], StringComparison.Ordinal);
        Assert.Null(Log.FilePath);
    }

    [Theory]
    // A folder where the file should be, a file where its folder should be (a read-only data folder
    // fails the same way), and a disk that is full at the first write.
    [InlineData("a-folder.log", false)]
    [InlineData("a-file/client.log", false)]
    [InlineData("/dev/full", true)]
    public void A_log_file_that_cannot_be_opened_or_written_never_throws_and_the_log_goes_on(string name, bool opens)
    {
        // The device exists only on some systems; elsewhere this case returns without checking
        // anything.
        if (opens && !File.Exists(name))
        {
            return;
        }
        Directory.CreateDirectory(Path.Combine(dir, "a-folder.log"));
        File.WriteAllText(Path.Combine(dir, "a-file"), "in the way");
        // A working file is opened first, so the null FilePath below also shows that a failed open
        // does not leave the earlier file in use.
        Log.OpenFile(Path.Combine(dir, "good.log"));
        // Path.Combine returns a rooted second part unchanged, so /dev/full is not placed under
        // dir.
        string path = Path.Combine(dir, name);
        var console = new StringWriter();
        TextWriter before = Console.Error;
        Console.SetError(console);
        try
        {
            // The device opens and fails only on writing, so there the first Info meets the error;
            // in the other cases OpenFile itself reports false.
            Assert.Equal(opens, Log.OpenFile(path));
            Log.Info("still fine");
            Log.Error("and again");
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Null(Log.FilePath);
        Assert.Contains(capture.Lines, l => l.Text == "still fine");
        Assert.Contains(capture.Lines, l => l.Text == "[ERROR]and again[/ERROR]");
        // Said once, naming the file.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("日志文件无法写入", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_console_shows_less_while_the_file_keeps_every_line_with_its_date()
    {
        string path = Path.Combine(dir, "client.log");
        Log.OpenFile(path);
        // DEBUG (1) falls below WARN (2) and is hidden, while INFO (3) is shown. Level stays at
        // DEBUG, so the file gets both lines.
        Log.ConsoleLevel = LogLevel.WARN;
        TextWriter console = Console.Out;
        var shown = new StringWriter();
        bool echo = Log.ToConsole;
        Console.SetOut(shown);
        Log.ToConsole = true;
        try
        {
            Log.Debug("chatter");
            Log.Info("progress");
        }
        finally
        {
            // Console.Out and ToConsole are shared by the whole process, so they are restored even
            // if logging throws. Closing the file here also lets it be read below.
            Console.SetOut(console);
            Log.ToConsole = echo;
            Log.CloseFile();
        }

        Assert.DoesNotContain("chatter", shown.ToString(), StringComparison.Ordinal);
        Assert.Contains(" INFO progress", shown.ToString(), StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (DEBUG|INFO) ", l));
    }

    [Fact]
    public void A_full_log_file_is_rotated_and_only_the_newest_old_files_are_kept()
    {
        string path = Path.Combine(dir, "client.log");
        // A line takes about 70 bytes, so a file reaches the limit within two lines, and the forty
        // lines come to far more than four files can hold.
        Log.MaxFileBytes = 100;
        Log.OpenFile(path);
        for (int i = 0; i < 40; i++)
        {
            Log.Info($"line {i:00} with some words to fill the file");
        }
        Log.CloseFile();

        string[] files = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(new[] { "client.1.log", "client.2.log", "client.3.log", "client.log" }, files);
        // Newest last: the current file ends with the last line, the first old file ends just before the current one starts.
        string[] current = File.ReadAllLines(path);
        Assert.EndsWith("line 39 with some words to fill the file", current[^1], StringComparison.Ordinal);
        int first = int.Parse(current[0].Split("line ")[1][..2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"line {first - 1:00} ", File.ReadAllLines(Path.Combine(dir, "client.1.log"))[^1], StringComparison.Ordinal);
        // The limit may be overshot by the line that crosses it, so the bound is 200 rather than
        // 100.
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(dir, f)).Length < 200, f));
    }
}
