using QuillMoor.Desktop;
using QuillMoor.Engine;
using QuillMoor.Engine.Hosting;
using QuillMoor.Engine.IO;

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

var paths = new AppPaths(
    options.DataDir ?? AppPaths.DefaultPersistentDataPath(),
    options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
Log.Level = options.LogLevel;
Log.OpenFile(Path.Combine(paths.PersistentDataPath, "logs", "client.log"));
Log.Info($"QuillMoor starting; data folder {paths.PersistentDataPath}");

var world = new World(paths);
ClientBoot.Register(world);
world.LoadSceneNow(ClientBoot.BOOT_SCENE);

GameHost host;
try
{
    host = DesktopHost.Create(options, world);
}
catch (InvalidOperationException e)
{
    // No window (no display, or no usable GL): a clear line, not a stack trace.
    Log.Error("quillmoor: " + e.Message);
    Log.CloseFile();
    return 1;
}
using (host)
{
    host.Run(options.Frames ?? long.MaxValue);
}
Log.Info($"QuillMoor stopped after {world.Time.FrameCount} frames");
Log.CloseFile();
return 0;
