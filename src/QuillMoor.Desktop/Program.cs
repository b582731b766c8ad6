using QuillMoor.Desktop;
using QuillMoor.DevServer;
using QuillMoor.Engine;

// Taken before anything slow, so that Ctrl+C during the start stops in order too.
using var signals = new StopSignals();

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    foreach (string line in e.Message.Split(Environment.NewLine))
    {
        Console.Error.WriteLine("error: " + line);
    }
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
if (options.Help)
{
    DesktopOptions.WriteHelp(Console.Out);
    return 0;
}
Log.ConsoleLevel = options.LogLevel;
var trace = new StartTrace(options.TraceStart ? Console.Out : null);
// Opened first, so that the file keeps the servers' start too.
Log.OpenFile(Path.Combine(DesktopSession.DataFolder(options), "logs", "client.log"));

DesktopSession session;
try
{
    session = DesktopSession.Create(options, trace);
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
{
    // Bad settings, missing content, a cache that cannot be cleared, a server that cannot start.
    Console.Error.WriteLine("quillmoor: " + e.Message);
    Log.CloseFile();
    return 1;
}
Log.Info($"QuillMoor starting; data folder {session.Paths.PersistentDataPath}, content {session.Content.Streaming}; log file {Log.FilePath}");

int code;
using (session)
{
    if (signals.Signal is { } early)
    {
        Log.Info($"QuillMoor stopped on {StopSignals.Name(early)} before the first frame");
        Log.CloseFile();
        return signals.ExitCode!.Value;
    }
    try
    {
        code = session.Run(signals);
    }
    catch (InvalidOperationException e) when (session.Host == null)
    {
        // No window (no display, or no usable GL): a clear line, not a stack trace.
        Log.Error("quillmoor: " + e.Message);
        Log.CloseFile();
        return 1;
    }
}
// After the session is disposed: the screenshot is saved and the embedded server stopped.
Log.Info(session.Progress.Summary());
if (session.World.RestartRequested && signals.Signal == null)
{
    // A repair asked for a new start on the repaired (or cleared) cache.
    return DesktopRestart.Run(args, session.Progress.GameStarted != null);
}
Log.CloseFile();
return code;
