namespace QuillMoor.Desktop.Tests;

/// <summary>
/// The programs stop in order on Ctrl+C, SIGTERM and (the client) the window's close button: quickly,
/// with the quit events run and an exit code that says how they ended. Each case runs the real program.
/// </summary>
public sealed class StopTests : IDisposable
{
    /// <summary>What a stop may take: the programs need well under a second; the rest is room for a busy machine.</summary>
    static readonly TimeSpan stopLimit = TimeSpan.FromSeconds(3);
    static readonly TimeSpan startLimit = TimeSpan.FromSeconds(60);

    readonly TempFolder data = new("qm-desktop-tests");

    string DataDir => data.Path;

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(ChildProcess.SIGINT, 130, "SIGINT")]
    [InlineData(ChildProcess.SIGTERM, 143, "SIGTERM")]
    public void The_client_with_its_embedded_update_server_stops_on_a_signal(int signal, int exitCode, string name)
    {
        using ChildProcess client = ChildProcess.Start("quillmoor", "--headless", "--data-dir", DataDir, "--log-level", "DEBUG");
        client.WaitForLine("GameLuaStart started", startLimit);

        client.Signal(signal);
        (int code, TimeSpan waited) = client.WaitForExit(stopLimit);

        Assert.True(code == exitCode, $"exit {code}, not {exitCode}, {waited.TotalMilliseconds:0} ms after {name}:\n{client.Output}");
        Assert.Contains(client.Lines, l => l.Contains("GameLuaStart: 退出", StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.Contains("quillmoor: ", StringComparison.Ordinal) && l.EndsWith("ended: " + name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ChildProcess.SIGINT, 130)]
    [InlineData(ChildProcess.SIGTERM, 143)]
    public void The_update_server_stops_on_a_signal(int signal, int exitCode)
    {
        using ChildProcess server = ChildProcess.Start("quillmoor-devserver", "--content", Repository.BuiltContent, "--port", "0");
        server.WaitForLine("serving ", startLimit);

        server.Signal(signal);
        (int code, _) = server.WaitForExit(stopLimit);

        Assert.True(code == exitCode, $"exit {code}, not {exitCode}:\n{server.Output}");
    }

    [Fact]
    public void The_client_stops_when_its_window_is_closed()
    {
        using var display = new TestDisplay();
        using ChildProcess client = ChildProcess.StartOnDisplay(display.Name, "quillmoor", "--data-dir", DataDir, "--log-level", "DEBUG");
        client.WaitForLine("GameLuaStart started", startLimit);

        Assert.True(X11Window.RequestClose(display.Name, client.Id), "the client's window was not found");
        (int code, _) = client.WaitForExit(stopLimit);

        Assert.True(code == 0, $"exit {code}:\n{client.Output}");
        Assert.Contains(client.Lines, l => l.Contains("GameLuaStart: 退出", StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.EndsWith("ended: the window was closed", StringComparison.Ordinal));
    }
}
