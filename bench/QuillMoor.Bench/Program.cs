using BenchmarkDotNet.Running;
using QuillMoor.Bench;

// "pathpeers [reps]" times the path finder beside the reference A* (see PathPeers); "subpackage-soak
// [files]" downloads a subpackage while the main loop runs at 60 frames a second (see SubpackageSoak);
// "pair [name ...]" runs each goal's case and its peer alternating in one process (see PairedRun).
// Otherwise every benchmark class of this assembly is listed; pick with --filter '*Name*'.
if (args.Length > 0 && args[0] == "pathpeers")
{
    return PathPeers.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "subpackage-soak")
{
    return SubpackageSoak.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "pair")
{
    return PairedRun.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(SegmentQueueBenchmarks).Assembly).Run(args);
return 0;
