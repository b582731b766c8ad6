/*
 * Drives the heap with random operations beside a plain set that records which items ought to be
 * inside, and compares the two after each step. Two short cases then pin what happens when the
 * last item leaves and how ties are broken. The lowest rank counts as best, because items compare
 * by rank alone.
 */
using QuillMoor.Client.GameWorld;

namespace QuillMoor.Client.Tests.GameWorld;

public class HeapTests
{
    sealed class Item : IHeapItem<Item>
    {
        public int Rank { get; set; }
        public int Id { get; set; }

        public int HeapIndex { get; set; }

        public int CompareTo(Item? other) => Rank.CompareTo(other!.Rank);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_operations_keep_the_best_first_and_the_slots_right(int seed)
    {
        var random = new Random(seed);
        var items = Enumerable.Range(0, 64).Select(i => new Item { Id = i }).ToArray();
        var heap = new Heap<Item>(items.Length);
        var inside = new HashSet<Item>();
        for (int step = 0; step < 4000; step++)
        {
            Item item = items[random.Next(items.Length)];
            switch (random.Next(10))
            {
                // A failed guard passes the roll on to the cases below: a roll of 2 for an item
                // already inside lands on the update, and a roll of 5 for one outside removes the
                // first item, if there is one.
                case < 4 when !inside.Contains(item):
                    item.Rank = random.Next(100);
                    heap.Add(item);
                    inside.Add(item);
                    break;
                case < 6 when inside.Contains(item):
                    // Ranks only fall or stay, so the update is tried for moves towards the front.
                    item.Rank -= random.Next(20);
                    heap.UpdateItem(item);
                    break;
                case < 9 when inside.Count > 0:
                    int best = inside.Min(i => i.Rank);
                    Item first = heap.RemoveFirst();
                    // Ranks are compared rather than items, since equal ranks leave open which
                    // item comes out.
                    Assert.Equal(best, first.Rank);
                    inside.Remove(first);
                    break;
                case 9 when random.Next(20) == 0:
                    heap.Clear();
                    inside.Clear();
                    break;
            }
            Assert.Equal(inside.Count, heap.Count);
            Assert.All(items, i => Assert.Equal(inside.Contains(i), heap.Contains(i)));
        }
    }

    [Fact]
    public void An_item_removed_last_is_no_longer_contained()
    {
        var heap = new Heap<Item>(4);
        var only = new Item();
        heap.Add(only);
        Assert.Same(only, heap.RemoveFirst());
        Assert.False(heap.Contains(only));
        Assert.Throws<InvalidOperationException>(() => heap.RemoveFirst());
    }

    [Fact]
    public void Equal_ranks_keep_their_place()
    {
        // Sifting moves an item only past one that ranks strictly after it, so of equals the first added stays first.
        var heap = new Heap<Item>(8);
        var items = Enumerable.Range(0, 3).Select(i => new Item { Id = i, Rank = 5 }).ToArray();
        foreach (Item item in items)
        {
            heap.Add(item);
        }
        Assert.Equal(0, heap.RemoveFirst().Id);
    }
}
