/*
 * Starts the real client as a child process, lets it run to a chosen point of its start-up and
 * judges it by exit code, console lines and log file. The tests depend on the wording of the
 * client's last line, so a change to that text has to be made here too. Every test gets a data
 * folder of its own, and the restart test runs two clients in turn on the same one.
 */
namespace QuillMoor.Desktop.Tests;

/// <summary>Headless runs of the client that stop at a point of the start-up and say in their last line what they reached.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for a child process, so a client that hangs fails the test instead of
    /// blocking the run.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    readonly TempFolder data = new("qm-desktop-tests");

    string DataDir => data.Path;

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_run_until_the_first_screen_runs_the_frames_after_it_and_reports_it()
    {
        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--until", "first-screen", "--frames", "7");
        (int code, _) = client.WaitForExit(limit);

        // Assert.True is used for the exit code because it takes a message, which puts the
        // client's whole output into the failure.
        Assert.True(code == 0, $"exit {code}:\n{client.Output}");
        string last = client.Lines[^1];
        Assert.Matches(@"^\S+ INFO quillmoor: (\d+) frames in [\d.]+ s; the first screen was up at frame (\d+) \([\d.]+ s\); ended: 7 frames after the first screen$", last);
        // The two alternatives match in turn: the first match fills group 1 with the total, the
        // second fills group 2 with the frame of the first screen. If the screen was up at frame
        // 50, the total must be 57.
        var numbers = System.Text.RegularExpressions.Regex.Matches(last, @"(\d+) frames in|at frame (\d+)");
        Assert.Equal(long.Parse(numbers[1].Groups[2].Value) + 7, long.Parse(numbers[0].Groups[1].Value));
        // The log file keeps the whole run, from the embedded servers' start to the last line, each line dated.
        string[] logged = File.ReadAllLines(Path.Combine(DataDir, "logs", "client.log"));
        Assert.Contains(logged, l => l.Contains(" INFO update server on http://127.0.0.1:", StringComparison.Ordinal));
        // EndsWith, because the line in the file has the date in front of what the console shows.
        Assert.EndsWith(last, logged[^1], StringComparison.Ordinal);
        Assert.All(logged.Where(l => l.Contains(" INFO ", StringComparison.Ordinal)), l => Assert.Matches(@"^\d{4}-\d{2}-\d{2} ", l));
    }

    [Fact]
    public void A_traced_start_prints_its_steps_in_time_order_up_to_the_scripts_start()
    {
        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--exit-on-game-start", "--trace-start");
        (int code, _) = client.WaitForExit(limit);

        Assert.True(code == 0, $"exit {code}:\n{client.Output}");
        // Picks out the trace lines and keeps the time since the start and the step's name; the
        // difference after the plus sign is matched but not used. The invariant culture reads the
        // decimal point alike on every machine.
        var steps = client.Lines.Select(line => System.Text.RegularExpressions.Regex.Match(line, @"^start: +([\d.]+) ms +\+([\d.]+) ms  (.+)$"))
            .Where(m => m.Success)
            .Select(m => (Ms: double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Step: m.Groups[3].Value))
            .ToList();
        Assert.Equal("runtime started, Program entered", steps[0].Step);
        Assert.Equal(StartTrace.GAME_START, steps[^1].Step);
        Assert.Contains(steps, s => s.Step == "step GotoGame");
        Assert.Contains(steps, s => s.Step.StartsWith("update server listening on http://127.0.0.1:", StringComparison.Ordinal));
        for (int i = 1; i < steps.Count; i++)
        {
            // Equal times pass, since two quick steps can print the same rounded value.
            Assert.True(steps[i].Ms >= steps[i - 1].Ms, $"step {i} ({steps[i].Step}) comes before the one above it");
        }
    }

    [Fact]
    public void A_run_that_does_not_reach_its_event_in_time_fails_and_says_how_far_it_came()
    {
        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--until", "first-screen", "--timeout", "0.01");
        (int code, _) = client.WaitForExit(limit);

        Assert.True(code == 1, $"exit {code}:\n{client.Output}");
        // Ten milliseconds may run out before or after the start-up begins, so both wordings are
        // accepted. The limit of 0.01 s is printed in whole seconds, hence 0 s.
        Assert.Matches(@"quillmoor: \d+ frames in [\d.]+ s; the start-up (had not begun|was at step \w+); ended: no first screen within 0 s$", client.Lines[^1]);
    }

    [Fact]
    public void A_start_on_a_damaged_cache_repairs_it_and_starts_again_in_a_new_process()
    {
        // This run fills the cache. Its block ends before the file is touched, so no client is
        // running while the damage is done.
        using (ChildProcess first = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--until", "game-start"))
        {
            (int firstCode, _) = first.WaitForExit(limit);
            Assert.True(firstCode == 0, $"exit {firstCode}:\n{first.Output}");
        }
        // Single throws unless exactly one such file exists, so the test cannot damage the wrong
        // copy.
        string cached = Directory.GetFiles(Path.Combine(DataDir, "res"), "textures$business_core.folder", SearchOption.AllDirectories).Single();
        byte[] good = File.ReadAllBytes(cached);
        byte[] damaged = (byte[])good.Clone();
        // Reverses half the file's length from byte 16 on: in a file of 100 bytes, bytes 16 to 65.
        // Size and first 16 bytes stay the same, so a check of the length alone would not notice.
        Array.Reverse(damaged, 16, damaged.Length / 2);
        File.WriteAllBytes(cached, damaged);

        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--until", "game-start");
        (int code, _) = client.WaitForExit(limit);

        Assert.True(code == 0, $"exit {code}:\n{client.Output}");
        // The repair has to restore the exact bytes, not merely produce a file that loads.
        Assert.Equal(good, File.ReadAllBytes(cached));
        int restart = client.Lines.ToList().FindIndex(l => l.Contains(" INFO quillmoor: restarting: ", StringComparison.Ordinal));
        // FindIndex gives -1 when there is no restart line. Index 0 fails as well, because the
        // first process must have written its closing line before it.
        Assert.True(restart > 0, "no restart:\n" + client.Output);
        Assert.Contains(client.Lines.Take(restart), l => l.EndsWith("ended: the game asked for a restart", StringComparison.Ordinal));
        Assert.Contains(client.Lines.Skip(restart), l => l.Contains("GameLuaStart started", StringComparison.Ordinal));
        Assert.Matches(@"quillmoor: \d+ frames in [\d.]+ s; the scripts started at frame \d+ .*; ended: the game start was reached$", client.Lines[^1]);
        // Both starts write the one log file.
        string logged = File.ReadAllText(Path.Combine(DataDir, "logs", "client.log"));
        int restartLogged = logged.IndexOf("quillmoor: restarting: ", StringComparison.Ordinal);
        // The left side guards the right one: IndexOf would throw on a start index of -1.
        Assert.True(restartLogged > 0 && logged.IndexOf("GameLuaStart started", restartLogged, StringComparison.Ordinal) > 0, "the log file lacks the restart or the start after it");
    }
}
