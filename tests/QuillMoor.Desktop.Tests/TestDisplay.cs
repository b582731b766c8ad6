namespace QuillMoor.Desktop.Tests;

/// <summary>The X display for a window test: the one the tests run on, or a virtual one of its own when there is none.</summary>
sealed class TestDisplay : IDisposable
{
    readonly ChildProcess? server;

    public TestDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current)
        {
            Name = current;
            return;
        }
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

    public void Dispose() => server?.Dispose();
}
