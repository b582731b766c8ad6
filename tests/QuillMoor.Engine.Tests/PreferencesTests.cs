/*
 * Checks that Preferences and the AtomicFile beneath it keep saved data whole through restarts,
 * failed writes and damaged files. A test works in a temporary folder of its own, and a restart is
 * played by building a second World or Preferences on the same path. Changes are saved by a host
 * step, by disposing the host or by calling Save, and reading them back through a new instance
 * proves that they reached the disk.
 */
using System.Text;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh Guid keeps parallel or
    /// repeated runs out of each other's files.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "qm-core-tests", Guid.NewGuid().ToString("N"));

    string PrefsPath => Path.Combine(dataDir, Preferences.FILE_NAME);

    public void Dispose()
    {
        // The folder comes into being only with the first write, and deleting a missing one would
        // throw.
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    World NewWorld() => new(new AppPaths(dataDir, dataDir));

    static void Fill(Preferences p)
    {
        p.SetString("name", "旅人");
        p.SetInt("level", 7);
        // 0.25 has an exact binary form, so AssertFilled can compare it without a tolerance.
        p.SetFloat("volume", 0.25f);
    }

    static void AssertFilled(Preferences p)
    {
        Assert.Equal("旅人", p.GetString("name"));
        Assert.Equal(7, p.GetInt("level"));
        Assert.Equal(0.25f, p.GetFloat("volume"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_and_survive_a_restart()
    {
        World first = NewWorld();
        var host = new HeadlessHost(first);
        Fill(first.Preferences);
        // Setting values only changes memory; the file appears with the step that ends the frame.
        Assert.False(File.Exists(PrefsPath));
        host.Step();
        Assert.True(File.Exists(PrefsPath));

        // A change made just before quitting is saved by the quit.
        first.Preferences.SetInt("level", 8);
        first.Preferences.DeleteKey("volume");
        // No step runs after the last two changes, so only disposing the host can have saved them.
        host.Dispose();

        Preferences again = NewWorld().Preferences;
        Assert.Equal("旅人", again.GetString("name"));
        Assert.Equal(8, again.GetInt("level"));
        Assert.False(again.HasKey("volume"));
        Assert.Equal(-1, again.GetInt("missing", -1));
        // A value of another kind reads as the default (or, for strings, as its text).
        Assert.Equal(3, again.GetInt("name", 3));
        Assert.Equal("8", again.GetString("level"));
        Assert.Empty(Directory.GetFiles(dataDir, "*" + AtomicFile.TEMP_SUFFIX));
    }

    [Fact]
    public void A_partial_temporary_file_left_by_a_crash_is_ignored()
    {
        var p = new Preferences(PrefsPath);
        Fill(p);
        p.Save();
        // The name begins like the real file and ends in the temporary suffix, and its content is
        // cut off, so loading it by mistake would lose the values.
        File.WriteAllText(PrefsPath + ".4242.deadbeef" + AtomicFile.TEMP_SUFFIX, "{\"name\": \"half");

        AssertFilled(new Preferences(PrefsPath));
    }

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_previous_file()
    {
        var p = new Preferences(PrefsPath);
        Fill(p);
        p.Save();
        byte[] before = File.ReadAllBytes(PrefsPath);

        // The callback writes part of the content and then throws. The exception comes out
        // unchanged, the target keeps its old bytes and the temporary file is removed.
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(PrefsPath, stream =>
        {
            stream.Write(Encoding.UTF8.GetBytes("{\"name\": \"trunc"));
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", e.Message);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Empty(Directory.GetFiles(dataDir, "*" + AtomicFile.TEMP_SUFFIX));
        AssertFilled(new Preferences(PrefsPath));
    }

    [Fact]
    public void An_atomic_copy_replaces_the_target_whole_or_not_at_all()
    {
        Directory.CreateDirectory(dataDir);
        string source = Path.Combine(dataDir, "source.bin");
        // The bucket folder does not exist yet, so the copy has to create it.
        string target = Path.Combine(dataDir, "bucket", "target.bin");
        File.WriteAllBytes(source, [1, 2, 3]);

        AtomicFile.Copy(source, target);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));

        // A missing source fails before the target is touched, and its three bytes remain.
        Assert.Throws<FileNotFoundException>(() => AtomicFile.Copy(Path.Combine(dataDir, "missing.bin"), target));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*" + AtomicFile.TEMP_SUFFIX));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_and_retried_until_it_works()
    {
        using var capture = LogCapture.OnThisThread();
        World world = NewWorld();
        var host = new HeadlessHost(world);
        // A folder in the file's place makes every save fail.
        Directory.CreateDirectory(PrefsPath);
        Fill(world.Preferences);
        // Five frames mean repeated attempts, yet a single error is expected in the log.
        host.RunFrames(5);
        Assert.Single(capture.Errors, l => l.Contains("could not save preferences", StringComparison.Ordinal));

        // With the folder gone the path is free. The values are not set again, so they must have
        // stayed pending through the failures.
        Directory.Delete(PrefsPath);
        host.Step();
        host.Dispose();
        AssertFilled(new Preferences(PrefsPath));
    }

    /// <summary>
    /// The contents are JSON cut off in the middle, an empty file, and valid JSON whose root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"cut off")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_moved_aside_and_the_game_starts_with_defaults(string content)
    {
        using var capture = LogCapture.OnThisThread();
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(PrefsPath, content);

        // Loading happens in the constructor, which moves the bad file away itself; the checks
        // below need no save or frame.
        var p = new Preferences(PrefsPath);

        Assert.False(p.HasKey("name"));
        Assert.False(File.Exists(PrefsPath));
        string aside = Assert.Single(Directory.GetFiles(dataDir, Preferences.FILE_NAME + ".damaged-*"));
        // The damaged content is kept unchanged under the new name, so it can still be examined.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(capture.Errors);
        // The instance stays usable after the damage, and its next save creates a fresh file under
        // the normal name.
        p.SetInt("level", 1);
        p.Save();
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("level"));
    }
}
