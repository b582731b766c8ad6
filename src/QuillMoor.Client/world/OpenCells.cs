using System.Runtime.CompilerServices;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// The finder's open list: a binary min-heap of cell indexes of one <see cref="SearchCells"/> grid, each
/// slot holding the cell's rank key (F in the high half, H in the low half) so the sifts compare keys
/// without reading the cells. It sifts exactly as <see cref="Heap{T}"/> does (an item moves past another
/// only when it ranks strictly before it), so the order of removal, ties included, is the same.
/// </summary>
internal sealed class OpenCells
{
    struct Entry
    {
        public long key;
        public int cell;

        // The cell's column (high half) and row, for the search's expansion.
        public int xy;
    }

    readonly Entry[] items;
    int count;

    public OpenCells(int capacity) => items = new Entry[capacity];

    public int Max => items.Length;

    public int Count => count;

    public void Clear() => count = 0;

    /// <summary>The rank key of a cost and estimate: lower F first, then lower H, as <see cref="PathNode.CompareTo"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int g, int h) => ((long)(g + h) << 32) | (uint)h;

    /// <summary>Adds the start cell (its key from its kept cost and estimate).</summary>
    public void Add(SearchCells grid, int cell, int xy)
    {
        ref SearchCells.Cell c = ref grid.cells[cell];
        Add(grid.heapSlots, cell, xy, Key(c.g, c.h));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int[] slots, int cell, int xy, long key)
    {
        if (count == items.Length)
        {
            Full();
        }
        SortUp(slots, count++, new Entry { key = key, cell = cell, xy = xy });
    }

    /// <summary>Moves a cell up after its cost fell to the one <paramref name="key"/> ranks.</summary>
    public void Improved(int[] slots, int cell, int xy, long key) =>
        SortUp(slots, slots[cell], new Entry { key = key, cell = cell, xy = xy });

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int RemoveFirst(int[] slots, out int xy)
    {
        if (count == 0)
        {
            Empty();
        }
        int first = items[0].cell;
        xy = items[0].xy;
        count--;
        if (count > 0)
        {
            SortDown(slots, items[count]);
        }
        return first;
    }

    void SortUp(int[] slots, int index, Entry item)
    {
        Entry[] heap = items;
        while (index > 0)
        {
            int parentIndex = (index - 1) >> 1;
            Entry parent = heap[parentIndex];
            if (item.key >= parent.key)
            {
                break;
            }
            heap[index] = parent;
            slots[parent.cell] = index;
            index = parentIndex;
        }
        heap[index] = item;
        slots[item.cell] = index;
    }

    /// <summary>Sifts <paramref name="item"/> down from slot 0.</summary>
    void SortDown(int[] slots, Entry item)
    {
        Entry[] heap = items;
        int n = count;
        int index = 0;
        while (true)
        {
            int left = index * 2 + 1;
            if (left >= n)
            {
                break;
            }
            int swapIndex = left;
            int right = left + 1;
            if (right < n && heap[right].key < heap[left].key)
            {
                swapIndex = right;
            }
            Entry child = heap[swapIndex];
            if (item.key <= child.key)
            {
                break;
            }
            heap[index] = child;
            slots[child.cell] = index;
            index = swapIndex;
        }
        heap[index] = item;
        slots[item.cell] = index;
    }

    static void Full() => throw new InvalidOperationException("the open list is full");

    static void Empty() => throw new InvalidOperationException("the open list is empty");
}
