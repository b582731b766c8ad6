/*
 * Gives each test a world, a host to step it and a MainCamera root object, under a folder named by
 * a fresh GUID so that parallel tests do not share files.
 */
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Tests;

/// <summary>A world on the headless host with its own persistent data folder, removed on dispose.</summary>
public sealed class ClientWorld : IDisposable
{
    public ClientWorld(float frameSeconds)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "qm-core-client-tests", Guid.NewGuid().ToString("N"));
        World = new Engine.World(new AppPaths(DataDir, DataDir));
        Host = new HeadlessHost(World) { FrameSeconds = frameSeconds };
        Root = World.CreateObject("MainCamera");
    }

    public string DataDir { get; }

    public Engine.World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public long Frame => World.Time.FrameCount;

    public void Dispose()
    {
        // The host goes first, because files still open could make the delete fail on Windows.
        Host.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }
}
