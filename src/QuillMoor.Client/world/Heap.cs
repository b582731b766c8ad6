namespace QuillMoor.Client.GameWorld;

/// <summary>
/// A binary min-heap of fixed capacity whose items record their own slot, so <see cref="Contains"/> and
/// <see cref="UpdateItem"/> cost no search. The first item is the best-ranked. Ties keep their place:
/// an item moves past another only when it ranks strictly before it.
/// </summary>
public sealed class Heap<T> where T : class, IHeapItem<T>
{
    readonly T?[] items;
    int currentItemCount;

    // Slots below this mark may still hold items of earlier fillings; Clear empties exactly those.
    int highWater;

    public Heap(int maxHeapSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxHeapSize);
        items = new T?[maxHeapSize];
    }

    /// <summary>How many items the heap can hold.</summary>
    public int Max => items.Length;

    public int Count => currentItemCount;

    public void Add(T item)
    {
        if (currentItemCount == items.Length)
        {
            throw new InvalidOperationException($"the heap is full ({items.Length} items)");
        }
        item.HeapIndex = currentItemCount;
        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
        if (currentItemCount > highWater)
        {
            highWater = currentItemCount;
        }
    }

    public T RemoveFirst()
    {
        if (currentItemCount == 0)
        {
            throw new InvalidOperationException("the heap is empty");
        }
        T first = items[0]!;
        currentItemCount--;
        T last = items[currentItemCount]!;
        items[currentItemCount] = null;
        if (currentItemCount > 0)
        {
            items[0] = last;
            last.HeapIndex = 0;
            SortDown(last);
        }
        return first;
    }

    /// <summary>Moves an item up after its rank improved.</summary>
    public void UpdateItem(T item) => SortUp(item);

    /// <summary>Whether the slot the item records holds this very item.</summary>
    public bool Contains(T item)
    {
        int index = item.HeapIndex;
        return (uint)index < (uint)currentItemCount && ReferenceEquals(items[index], item);
    }

    /// <summary>Empties the heap and every slot it used, so <see cref="Contains"/> is false for every item.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, highWater);
        currentItemCount = 0;
        highWater = 0;
    }

    void SortUp(T item)
    {
        int index = item.HeapIndex;
        while (index > 0)
        {
            int parentIndex = (index - 1) / 2;
            T parent = items[parentIndex]!;
            if (item.CompareTo(parent) >= 0)
            {
                break;
            }
            items[index] = parent;
            parent.HeapIndex = index;
            index = parentIndex;
        }
        items[index] = item;
        item.HeapIndex = index;
    }

    void SortDown(T item)
    {
        int index = item.HeapIndex;
        while (true)
        {
            int left = index * 2 + 1;
            if (left >= currentItemCount)
            {
                break;
            }
            int swapIndex = left;
            int right = left + 1;
            if (right < currentItemCount && items[right]!.CompareTo(items[left]!) < 0)
            {
                swapIndex = right;
            }
            T child = items[swapIndex]!;
            if (item.CompareTo(child) <= 0)
            {
                break;
            }
            items[index] = child;
            child.HeapIndex = index;
            index = swapIndex;
        }
        items[index] = item;
        item.HeapIndex = index;
    }
}
