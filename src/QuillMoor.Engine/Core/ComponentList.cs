namespace QuillMoor.Engine;

/// <summary>
/// The components that receive one per-frame event. Removal leaves a hole that is compacted after the
/// pass, so a component may disable or destroy itself or others while the list is being walked.
/// Each component keeps its own slot index for this list (see <see cref="Slot"/>).
/// </summary>
internal sealed class ComponentList
{
    public delegate ref int SlotOf(Component component);

    readonly SlotOf slotOf;
    Component?[] items = new Component?[64];
    int count;
    bool holes;

    public ComponentList(SlotOf slotOf) => this.slotOf = slotOf;

    public int Count => count;

    public Component? this[int index] => items[index];

    public ref int Slot(Component c) => ref slotOf(c);

    public void Add(Component component)
    {
        ref int slot = ref slotOf(component);
        if (slot >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        slot = count;
        items[count++] = component;
    }

    public void Remove(Component component)
    {
        ref int slot = ref slotOf(component);
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        slot = -1;
        holes = true;
    }

    public void Compact()
    {
        if (!holes)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            Component? c = items[read];
            if (c != null)
            {
                items[write] = c;
                slotOf(c) = write;
                write++;
            }
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = false;
    }
}
