/*
 * Each instance builds a world, then the host that drives it, over a folder named by a fresh GUID,
 * so tests running side by side share no stored data.
 */
using System.Runtime.CompilerServices;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Engine.Tests;

/// <summary>A world on the headless host with its own persistent data folder, removed on dispose.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(float frameSeconds = 1f / 60f)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "qm-core-tests", Guid.NewGuid().ToString("N"));
        World = new World(new AppPaths(DataDir, Path.Combine(DataDir, "streaming")));
        Host = new HeadlessHost(World) { FrameSeconds = frameSeconds };
    }

    public string DataDir { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public long Frame => World.Time.FrameCount;

    public void Dispose()
    {
        // The host goes before its folder. An IOException from the delete, which includes the
        // folder not being there, is swallowed and can't fail a test.
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [ModuleInitializer]
    internal static void QuietConsole() => Log.ToConsole = false;
}
