using BenchmarkDotNet.Running;
using QuillMoor.Bench;

// "pathpeers [reps]" times the path finder beside the reference A* (see PathPeers). Otherwise every
// benchmark class of this assembly is listed; pick with --filter '*Name*'.
if (args.Length > 0 && args[0] == "pathpeers")
{
    return PathPeers.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(SegmentQueueBenchmarks).Assembly).Run(args);
return 0;
