namespace QuillMoor.Desktop.Tests;

/// <summary>
/// A virtual X display of the test's own, so that the client's window and the close request sent to it
/// meet nobody else's windows: the window tests of the run share the run's display and click through it,
/// and a window opened over theirs would take their clicks.
/// </summary>
sealed class TestDisplay : IDisposable
{
    readonly ChildProcess server;

    public TestDisplay()
    {
        // -displayfd writes the number of the display it chose once it accepts clients; -noreset keeps the
        // server from resetting (and refusing clients meanwhile) each time its last client leaves.
        server = ChildProcess.Start("/usr/bin/Xvfb", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset");
        DateTime end = DateTime.UtcNow.AddSeconds(20);
        string? number;
        while ((number = server.Lines.FirstOrDefault(l => l.Length > 0 && l.All(char.IsAsciiDigit))) == null)
        {
            Assert.True(DateTime.UtcNow < end, "Xvfb did not start:\n" + server.Output);
            Thread.Sleep(20);
        }
        Name = ":" + number;
    }

    public string Name { get; }

    public void Dispose() => server.Dispose();
}
