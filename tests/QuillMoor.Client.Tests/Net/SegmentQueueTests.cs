/*
 * Checks the first-in, first-out queue that hands messages from one producer thread to one
 * consumer thread. The queue is a chain of fixed-size nodes: Enqueue opens a new node when the
 * last one is full, and Dequeue moves on once the old node is used up, which lowers NodeCount.
 * Dequeue answers null when nothing is waiting.
 */
using QuillMoor.Client.Net;

namespace QuillMoor.Client.Tests.Net;

public sealed class SegmentQueueTests
{
    /// <summary>
    /// A reference type, so that null from Dequeue can mean "nothing there"; N is the position in
    /// the sequence.
    /// </summary>
    sealed record Item(long N);

    [Fact]
    public void A_new_queue_is_empty_and_gives_nothing()
    {
        var queue = new SegmentQueue<Item>();

        Assert.True(queue.IsEmpty());
        Assert.Null(queue.Dequeue());
        Assert.Equal(1, queue.NodeCount);
    }

    [Fact]
    public void The_hundred_and_first_element_opens_a_second_node_that_the_consumer_moves_to()
    {
        var queue = new SegmentQueue<Item>();
        for (int i = 0; i < 100; i++)
        {
            queue.Enqueue(new Item(i));
        }
        Assert.Equal(1, queue.NodeCount);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(i, queue.Dequeue()!.N);
        }
        Assert.True(queue.IsEmpty());
        Assert.Null(queue.Dequeue());

        // The first node is drained but its 100 places are spent, so this item needs a second
        // node. The count falls back to 1 when Dequeue steps over to it.
        queue.Enqueue(new Item(100));
        Assert.Equal(2, queue.NodeCount);
        Assert.False(queue.IsEmpty());

        Assert.Equal(100, queue.Dequeue()!.N);
        Assert.Equal(1, queue.NodeCount);
        Assert.True(queue.IsEmpty());
    }

    [Fact]
    public void A_full_node_refuses_instead_of_growing_under_the_consumer()
    {
        var node = new SegmentNode<Item>();
        for (int i = 0; i < SegmentNode<Item>.SIZE; i++)
        {
            node.Enqueue(new Item(i));
        }

        Assert.True(node.IsFull);
        Assert.Throws<InvalidOperationException>(() => node.Enqueue(new Item(0)));
    }

    [Fact]
    public void One_producer_and_one_consumer_pass_ten_million_items_with_no_loss_duplicate_or_reorder()
    {
        const long itemCount = 10_000_000;
        var queue = new SegmentQueue<Item>();
        var producer = new Thread(() =>
        {
            for (long i = 0; i < itemCount; i++)
            {
                queue.Enqueue(new Item(i));
            }
        });
        producer.Start();

        long expected = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (expected < itemCount)
        {
            // While the producer still runs, null means "not yet" and not "finished", so the loop
            // ends on the item count.
            Item? item = queue.Dequeue();
            if (item == null)
            {
                // Without this limit a lost final item would leave the loop spinning for ever.
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"only {expected} items arrived in time");
                Thread.SpinWait(8);
                continue;
            }
            // One comparison covers all three faults: after item 41, receiving 43 is a loss, 41 a
            // duplicate, and an earlier or later number a reorder.
            Assert.Equal(expected, item.N);
            expected++;
        }

        Assert.True(producer.Join(TimeSpan.FromSeconds(30)));
        Assert.True(queue.IsEmpty());
        Assert.Null(queue.Dequeue());
    }
}
