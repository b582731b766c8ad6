namespace QuillMoor.Desktop.Tests;

/// <summary>Headless runs of the client that stop at a point of the start-up and say in their last line what they reached.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    readonly TempFolder data = new("qm-desktop-tests");

    string DataDir => data.Path;

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_run_until_the_first_screen_runs_the_frames_after_it_and_reports_it()
    {
        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--until", "first-screen", "--frames", "7");
        (int code, _) = client.WaitForExit(limit);

        Assert.True(code == 0, $"exit {code}:\n{client.Output}");
        string last = client.Lines[^1];
        Assert.Matches(@"^\S+ INFO quillmoor: (\d+) frames in [\d.]+ s; the first screen was up at frame (\d+) \([\d.]+ s\); ended: 7 frames after the first screen$", last);
        var numbers = System.Text.RegularExpressions.Regex.Matches(last, @"(\d+) frames in|at frame (\d+)");
        Assert.Equal(long.Parse(numbers[1].Groups[2].Value) + 7, long.Parse(numbers[0].Groups[1].Value));
    }

    [Fact]
    public void A_run_that_does_not_reach_its_event_in_time_fails_and_says_how_far_it_came()
    {
        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--until", "first-screen", "--timeout", "0.01");
        (int code, _) = client.WaitForExit(limit);

        Assert.True(code == 1, $"exit {code}:\n{client.Output}");
        Assert.Matches(@"quillmoor: \d+ frames in [\d.]+ s; the start-up (had not begun|was at step \w+); ended: no first screen within 0 s$", client.Lines[^1]);
    }
}
