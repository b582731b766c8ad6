using BenchmarkDotNet.Attributes;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Bench;

/// <summary>
/// One headless frame with many active components whose frame update does nothing: what the loop itself
/// costs per component, and that a steady frame allocates nothing. The run with no components is the
/// fixed cost of a frame; (time with N − time with 0) / N is the overhead per component.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    [Params(0, 10_000)]
    public int components;

    string dataDir = "";
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(new AppPaths(dataDir, dataDir));
        for (int i = 0; i < components; i++)
        {
            world.CreateObject("unit" + i).AddComponent<EmptyUpdate>();
        }
        host = new HeadlessHost(world);
        // Past the first frames: starts have run and the lists have their final size.
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark]
    public bool Frame() => host.Step();

    sealed class EmptyUpdate : Component
    {
        protected override void Update()
        {
        }
    }
}
