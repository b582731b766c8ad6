namespace QuillMoor.Client.Net;

/// <summary>
/// A queue between exactly one producer thread and one consumer thread, with no lock: a chain of
/// <see cref="SegmentNode{T}"/> blocks of 100 elements. It grows by whole nodes and drops each node once
/// read through, so elements are never copied.
/// </summary>
/// <remarks>
/// CONCURRENCY. Only the producer calls <see cref="Enqueue"/> and touches <c>enNode</c>; only the consumer
/// calls <see cref="Dequeue"/> and <see cref="IsEmpty"/> and touches <c>deNode</c>. A second producer or
/// consumer breaks it. The hand-over is the node's release/acquire pair on <c>tail</c> and on <c>Next</c>.
/// </remarks>
public sealed class SegmentQueue<T> where T : class
{
    SegmentNode<T> enNode;
    SegmentNode<T> deNode;

    public SegmentQueue()
    {
        enNode = new SegmentNode<T>();
        deNode = enNode;
    }

    /// <summary>Producer side.</summary>
    public void Enqueue(T value)
    {
        if (enNode.IsFull)
        {
            var node = new SegmentNode<T>();
            enNode.Next = node;
            enNode = node;
        }
        enNode.Enqueue(value);
    }

    /// <summary>Consumer side: the oldest element, or null when there is none.</summary>
    public T? Dequeue()
    {
        SegmentNode<T>? next;
        if (deNode.IsDeAll && (next = deNode.Next) != null)
        {
            deNode.Clear();
            deNode = next;
        }
        return deNode.Dequeue();
    }

    /// <summary>Consumer side.</summary>
    public bool IsEmpty()
    {
        if (deNode.IsDeAll && deNode.Next != null)
        {
            return false;
        }
        return deNode.IsEmpty;
    }

    /// <summary>Nodes from the one being read to the one being filled (consumer side; for tests and diagnostics).</summary>
    public int NodeCount
    {
        get
        {
            int n = 0;
            for (SegmentNode<T>? node = deNode; node != null; node = node.Next)
            {
                n++;
            }
            return n;
        }
    }
}
