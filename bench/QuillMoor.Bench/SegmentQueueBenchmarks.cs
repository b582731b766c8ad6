using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Net;

namespace QuillMoor.Bench;

/// <summary>
/// The socket-to-dispatcher queue against ConcurrentQueue: one producer thread enqueues a million items
/// while the benchmark thread takes them, per item (the items exist beforehand, so allocation is not timed).
/// </summary>
public class SegmentQueueBenchmarks
{
    const int ITEMS = 1_000_000;

    readonly object[] items = Enumerable.Range(0, ITEMS).Select(i => (object)i).ToArray();

    [Benchmark(Baseline = true, OperationsPerInvoke = ITEMS)]
    public int ConcurrentQueue()
    {
        var queue = new ConcurrentQueue<object>();
        var producer = new Thread(() =>
        {
            foreach (object item in items)
            {
                queue.Enqueue(item);
            }
        });
        producer.Start();
        int taken = 0;
        while (taken < ITEMS)
        {
            if (queue.TryDequeue(out _))
            {
                taken++;
            }
        }
        producer.Join();
        return taken;
    }

    [Benchmark(OperationsPerInvoke = ITEMS)]
    public int SegmentQueue()
    {
        var queue = new SegmentQueue<object>();
        var producer = new Thread(() =>
        {
            foreach (object item in items)
            {
                queue.Enqueue(item);
            }
        });
        producer.Start();
        int taken = 0;
        while (taken < ITEMS)
        {
            if (queue.Dequeue() != null)
            {
                taken++;
            }
        }
        producer.Join();
        return taken;
    }
}
