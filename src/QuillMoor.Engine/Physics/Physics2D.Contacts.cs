using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuillMoor.Engine.Physics;

// Trigger contacts: found after every fixed step by sweeping the colliders' bounds along x.
public sealed partial class Physics2D
{
    enum ContactEvent : byte
    {
        Enter,
        Stay,
        Exit,
    }

    readonly Dictionary<ColliderPair, long> contacts = new();
    readonly List<(Collider a, Collider b, ContactEvent what)> pending = new();
    readonly List<ColliderPair> ended = new();
    readonly List<Component> receivers = new();
    Collider[] live = new Collider[64];
    Shape2D[] shapes = new Shape2D[64];
    int[] order = new int[64];
    readonly MinXOrder minXOrder = new();
    long step;

    /// <summary>Pairs in contact after the last check.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Whether the last check found these two in contact.</summary>
    public bool IsTouching(Collider a, Collider b) => contacts.ContainsKey(ColliderPair.Of(a, b));

    /// <summary>
    /// Compares the overlaps of this step with the last: new pairs start, kept pairs stay, missing pairs end
    /// (a collider that was disabled or destroyed meanwhile is missing). The events are delivered after the
    /// whole check, so receivers may move, disable or destroy objects freely.
    /// </summary>
    internal void UpdateContacts()
    {
        step++;
        int n = GatherLive();
        SortByMinX(n);
        for (int i = 0; i < n; i++)
        {
            int ia = order[i];
            ref Shape2D sa = ref shapes[ia];
            float maxX = sa.bounds.XMax;
            for (int j = i + 1; j < n; j++)
            {
                int ib = order[j];
                ref Shape2D sb = ref shapes[ib];
                if (sb.bounds.x > maxX)
                {
                    break;
                }
                Collider a = live[ia], b = live[ib];
                if ((!a.IsTrigger && !b.IsTrigger) || a.SceneObject == b.SceneObject)
                {
                    continue;
                }
                if (sb.bounds.y > sa.bounds.YMax || sa.bounds.y > sb.bounds.YMax || !sa.Overlaps(sb))
                {
                    continue;
                }
                ColliderPair key = ColliderPair.Of(a, b);
                ref long seen = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool existed);
                seen = step;
                pending.Add((key.first, key.second, existed ? ContactEvent.Stay : ContactEvent.Enter));
            }
        }
        foreach (KeyValuePair<ColliderPair, long> kv in contacts)
        {
            if (kv.Value != step)
            {
                ended.Add(kv.Key);
            }
        }
        Array.Clear(live, 0, n);
        // Ends first, so that a receiver sees the contacts of this step in the order they changed.
        foreach (ColliderPair pair in ended)
        {
            contacts.Remove(pair);
        }
        int exits = ended.Count;
        for (int i = 0; i < exits; i++)
        {
            Deliver(ended[i].first, ended[i].second, ContactEvent.Exit);
            Deliver(ended[i].second, ended[i].first, ContactEvent.Exit);
        }
        ended.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            (Collider a, Collider b, ContactEvent what) = pending[i];
            Deliver(a, b, what);
            Deliver(b, a, what);
        }
        pending.Clear();
    }

    int GatherLive()
    {
        int n = 0;
        foreach (Collider c in colliders)
        {
            if (!c.IsLive)
            {
                continue;
            }
            if (n == live.Length)
            {
                Array.Resize(ref live, n * 2);
                Array.Resize(ref shapes, n * 2);
                Array.Resize(ref order, n * 2);
            }
            live[n] = c;
            shapes[n] = c.ComputeShape();
            n++;
        }
        return n;
    }

    void SortByMinX(int n)
    {
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        minXOrder.shapes = shapes;
        Array.Sort(order, 0, n, minXOrder);
    }

    /// <summary>Sends one contact event to every component of <paramref name="self"/>'s object, if that object is still live.</summary>
    void Deliver(Collider self, Collider other, ContactEvent what)
    {
        SceneObject obj = self.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        receivers.Clear();
        receivers.AddRange(obj.Components);
        foreach (Component c in receivers)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            try
            {
                switch (what)
                {
                    case ContactEvent.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case ContactEvent.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.OnTrigger{what} on \"{obj.Name}\" failed: ", e);
            }
        }
        receivers.Clear();
    }

    sealed class MinXOrder : IComparer<int>
    {
        public Shape2D[] shapes = [];

        public int Compare(int a, int b) => shapes[a].bounds.x.CompareTo(shapes[b].bounds.x);
    }

    /// <summary>Two colliders in a fixed order (by serial), so that (a, b) and (b, a) are one contact.</summary>
    readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public readonly Collider first;
        public readonly Collider second;

        ColliderPair(Collider first, Collider second)
        {
            this.first = first;
            this.second = second;
        }

        public static ColliderPair Of(Collider a, Collider b) => a.serial <= b.serial ? new(a, b) : new(b, a);

        public bool Equals(ColliderPair other) => ReferenceEquals(first, other.first) && ReferenceEquals(second, other.second);

        public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(first), RuntimeHelpers.GetHashCode(second));
    }
}
