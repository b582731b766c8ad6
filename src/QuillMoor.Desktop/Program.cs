using QuillMoor.Desktop;
using QuillMoor.Engine;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("quillmoor: " + e.Message);
    Console.Error.WriteLine(DesktopOptions.USAGE);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.USAGE);
    return 0;
}
Log.Level = options.LogLevel;

DesktopSession session;
try
{
    session = DesktopSession.Create(options);
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
{
    // Bad settings, missing content, a cache that cannot be cleared, a server that cannot start.
    Console.Error.WriteLine("quillmoor: " + e.Message);
    return 1;
}
Log.OpenFile(Path.Combine(session.Paths.PersistentDataPath, "logs", "client.log"));
Log.Info($"QuillMoor starting; data folder {session.Paths.PersistentDataPath}, content {session.Content.Streaming}");

int code;
using (session)
{
    try
    {
        code = session.Run();
    }
    catch (InvalidOperationException e) when (session.Host == null)
    {
        // No window (no display, or no usable GL): a clear line, not a stack trace.
        Log.Error("quillmoor: " + e.Message);
        Log.CloseFile();
        return 1;
    }
    Log.Info($"QuillMoor stopped after {session.World.Time.FrameCount} frames");
}
Log.CloseFile();
return code;
