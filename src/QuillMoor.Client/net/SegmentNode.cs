namespace QuillMoor.Client.Net;

/// <summary>
/// One block of a <see cref="SegmentQueue{T}"/>: room for <see cref="SIZE"/> elements, reserved when the
/// node is made so that it never moves while the consumer reads it.
/// </summary>
/// <remarks>
/// CONCURRENCY. One producer appends (<see cref="Enqueue"/>, and sets <see cref="Next"/>), one consumer takes
/// (<see cref="Dequeue"/>, <see cref="Clear"/>). The producer writes the slot, then publishes the new
/// <c>tail</c> with a release store; the consumer reads <c>tail</c> with an acquire load before it reads the
/// slot. <c>head</c> and the slots below it belong to the consumer alone.
/// </remarks>
public sealed class SegmentNode<T> where T : class
{
    public const int SIZE = 100;

    public readonly int size = SIZE;
    T?[] list = new T?[SIZE];
    int head;
    int tail;
    SegmentNode<T>? next;

    /// <summary>The following node, published with release semantics.</summary>
    public SegmentNode<T>? Next
    {
        get => Volatile.Read(ref next);
        set => Volatile.Write(ref next, value);
    }

    /// <summary>Every slot has been appended to.</summary>
    public bool IsFull => Volatile.Read(ref tail) >= size;

    /// <summary>Nothing is left to take.</summary>
    public bool IsEmpty => head == Volatile.Read(ref tail);

    /// <summary>Read through: empty, and every slot has been taken.</summary>
    public bool IsDeAll => IsEmpty && head >= size;

    /// <summary>Appends; a full node refuses (the queue links a new node first), since growing would move the slots under the consumer.</summary>
    public void Enqueue(T value)
    {
        int t = tail;
        if (t >= size)
        {
            throw new InvalidOperationException("the segment node is full");
        }
        list[t] = value;
        Volatile.Write(ref tail, t + 1);
    }

    /// <summary>The next element, or null when the node is empty.</summary>
    public T? Dequeue()
    {
        if (IsEmpty)
        {
            return null;
        }
        T? value = list[head];
        list[head] = null;
        head++;
        return value;
    }

    /// <summary>Drops the slots of a node that has been read through.</summary>
    public void Clear() => list = Array.Empty<T?>();
}
