namespace QuillMoor.Client.GameWorld;

/// <summary>
/// An item of a <see cref="Heap{T}"/>: it ranks itself against another (<see cref="IComparable{T}.CompareTo"/>
/// below zero means "ranks before") and remembers the slot the heap keeps it in.
/// </summary>
public interface IHeapItem<T> : IComparable<T>
{
    int HeapIndex { get; set; }
}
