using BenchmarkDotNet.Attributes;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;

namespace QuillMoor.Bench;

/// <summary>
/// One headless frame with many active components whose frame updates do nothing: what the loop itself
/// costs per component, and that a steady frame allocates nothing. The run with no components is the
/// fixed cost of a frame; (time with N − time with 0) / N is the overhead per component. With several
/// kinds the components are of four types (one with an update, one with an update after the frame, one
/// with a fixed step, one with all three), as a scene mixes them.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    [Params(0, 10_000)]
    public int components;

    [Params(1, 4)]
    public int kinds = 1;

    string dataDir = "";
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(new AppPaths(dataDir, dataDir));
        for (int i = 0; i < components; i++)
        {
            SceneObject o = world.CreateObject("unit" + i);
            switch (i % kinds)
            {
                case 0:
                    o.AddComponent<EmptyUpdate>();
                    break;
                case 1:
                    o.AddComponent<EmptyLateUpdate>();
                    break;
                case 2:
                    o.AddComponent<EmptyFixedUpdate>();
                    break;
                default:
                    o.AddComponent<EmptyEveryStep>();
                    break;
            }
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

    sealed class EmptyLateUpdate : Component
    {
        protected override void LateUpdate()
        {
        }
    }

    sealed class EmptyFixedUpdate : Component
    {
        protected override void FixedUpdate()
        {
        }
    }

    sealed class EmptyEveryStep : Component
    {
        protected override void Update()
        {
        }

        protected override void LateUpdate()
        {
        }

        protected override void FixedUpdate()
        {
        }
    }
}
