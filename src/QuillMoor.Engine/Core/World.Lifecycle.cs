/*
 * Delivers lifecycle callbacks to components and keeps the fixed, update and late lists in step
 * with which components are enabled. RefreshComponent compares the state a component should have
 * with what its flags say was delivered, and sends only the difference. A component enabled for
 * the first time waits in pendingStarts until RunStarts calls Start, and joins the per-frame lists
 * only then. Destroy merely queues; ProcessDestroyQueue, run at the end of a frame and while a
 * scene is unloaded, does the teardown. Callbacks may re-enter this code, so flags are set before
 * the callback they describe.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace QuillMoor.Engine;

// Delivery of created/enabled/disabled/destroyed events and membership of the per-frame lists.
public sealed partial class World
{
    [Flags]
    enum Overrides
    {
        /// <summary>
        /// Each value is its own bit so that they combine: a type overriding Update and LateUpdate
        /// has 2 | 4 = 6.
        /// </summary>
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
    }

    /// <summary>
    /// Shared by all worlds, so the reflection in IsOverridden is not repeated each time a
    /// component is registered.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Overrides> overridesByType = new();

    readonly ComponentList fixedList;
    readonly ComponentList updateList;
    readonly ComponentList lateList;
    /// <summary>
    /// startQueued keeps a component from being listed twice. One disabled while waiting stays
    /// listed, and RunStarts skips it.
    /// </summary>
    readonly List<Component> pendingStarts = new();
    readonly List<object> destroyQueue = new();

    /// <summary>Marks an object, its children and their components for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyQueued || obj.destroyed)
        {
            return;
        }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Marks one component for destruction at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.destroyQueued || component.destroyed)
        {
            return;
        }
        if (!component.IsAttached)
        {
            // Caught here rather than at the end of the frame, where it would stop the frame loop.
            throw new ArgumentException($"{component.GetType().Name} is not attached to a scene object", nameof(component));
        }
        component.destroyQueued = true;
        destroyQueue.Add(component);
    }

    /// <summary>Brings the events of every component under <paramref name="obj"/> in line with its active state.</summary>
    internal void RefreshHierarchy(SceneObject obj)
    {
        // Copies are walked here and below because callbacks may add components or move children.
        // An object's own components come before those of its children, so a parent's Awake runs
        // first.
        foreach (Component c in obj.Components.ToArray())
        {
            RefreshComponent(c);
        }
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            RefreshHierarchy(child.SceneObject);
        }
    }

    internal void RefreshComponent(Component c)
    {
        SceneObject obj = c.SceneObject;
        bool live = obj.World == this && !c.destroyed && obj.ActiveInHierarchy;
        if (live && !c.awoken)
        {
            c.awoken = true;
            Invoke(c, static x => x.Awake());
            // Awake may have deactivated the object, so the state is worked out again; OnEnable is
            // then not sent.
            live = obj.World == this && !c.destroyed && obj.ActiveInHierarchy;
        }
        bool shouldBeEnabled = live && c.Enabled;
        if (shouldBeEnabled && !c.enabledDelivered)
        {
            c.enabledDelivered = true;
            c.EnabledByEngine();
            Invoke(c, static x => x.OnEnable());
            // A refresh nested inside OnEnable may already have disabled the component again;
            // registering it regardless would leave a disabled component in the lists.
            if (c.enabledDelivered)
            {
                Register(c);
            }
        }
        else if (!shouldBeEnabled && c.enabledDelivered)
        {
            c.enabledDelivered = false;
            Unregister(c);
            Invoke(c, static x => x.OnDisable());
            c.DisabledByEngine();
        }
        // Routines end when the component is destroyed or its object inactive or in another world.
        // Merely clearing Enabled on an active object leaves them running.
        if (!live)
        {
            Routines.StopOwnedBy(c);
        }
    }

    void Register(Component c)
    {
        // Queues instead of listing, so no frame method runs before Start; RunStarts calls this
        // again once started is set.
        if (!c.started)
        {
            if (!c.startQueued)
            {
                c.startQueued = true;
                pendingStarts.Add(c);
            }
            return;
        }
        Overrides o = OverridesOf(c.GetType());
        if ((o & Overrides.Fixed) != 0)
        {
            fixedList.Add(c);
        }
        if ((o & Overrides.Update) != 0)
        {
            updateList.Add(c);
        }
        if ((o & Overrides.Late) != 0)
        {
            lateList.Add(c);
        }
    }

    void Unregister(Component c)
    {
        fixedList.Remove(c);
        updateList.Remove(c);
        lateList.Remove(c);
    }

    /// <summary>Runs the first-active-frame event of components enabled since the last call.</summary>
    void RunStarts()
    {
        // Count is read on every turn, so components enabled by a Start callback are appended and
        // started within the same call.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            Component c = pendingStarts[i];
            // Cleared even when the component is skipped below, so that enabling it later can
            // queue it again.
            c.startQueued = false;
            if (!c.enabledDelivered || c.started || c.destroyed)
            {
                continue;
            }
            // Set before the call, so a Start that throws is logged, counts as done and is not
            // repeated.
            c.started = true;
            Invoke(c, static x => x.Start());
            if (c.enabledDelivered)
            {
                Register(c);
            }
        }
        pendingStarts.Clear();
    }

    void ProcessDestroyQueue()
    {
        // Destroy events may destroy more; keep going until the queue stays empty.
        while (destroyQueue.Count > 0)
        {
            // The batch is a copy, so callbacks can queue more while it is walked; those items
            // form the next round. If an object and one of its components are both queued, the
            // second teardown finds the destroyed flag and returns.
            object[] batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (object item in batch)
            {
                if (item is SceneObject obj)
                {
                    DestroyNow(obj);
                }
                else if (item is Component c)
                {
                    DestroyNow(c);
                }
            }
        }
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }
        var all = new List<SceneObject>();
        CollectHierarchy(obj, all);
        // Indexed loops, not foreach: disabled and destroyed events may add components to the dying
        // objects; those are torn down with them instead of breaking the walk or living on a dead object.
        foreach (SceneObject o in all)
        {
            // This first pass disables the whole hierarchy before any OnDestroy runs, so OnDisable
            // callbacks still find the other components not yet destroyed by this teardown.
            for (int i = 0; i < o.Components.Count; i++)
            {
                DisableForDestroy(o.Components[i]);
            }
        }
        foreach (SceneObject o in all)
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                Component c = o.Components[i];
                // Has no effect on components disabled in the first pass; it catches those enabled
                // by a callback since.
                DisableForDestroy(c);
                if (!c.destroyed)
                {
                    c.destroyed = true;
                    Routines.StopOwnedBy(c);
                    // A component whose object was never active got no Awake, and so gets no
                    // OnDestroy either.
                    if (c.awoken)
                    {
                        Invoke(c, static x => x.OnDestroy());
                    }
                }
            }
            o.MarkDestroyed();
        }
        // Only the top object is unlinked, from its parent or from the scene's root list.
        if (obj.Transform.Parent != null)
        {
            obj.Transform.DetachFromParentForDestroy();
        }
        else
        {
            obj.scene?.RemoveRoot(obj);
        }
    }

    void DestroyNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        DisableForDestroy(c);
        c.destroyed = true;
        Routines.StopOwnedBy(c);
        if (c.awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }
        // Removal comes last, so the object still holds the component while OnDisable and
        // OnDestroy run.
        c.SceneObject.RemoveComponent(c);
    }

    void DisableForDestroy(Component c)
    {
        if (c.enabledDelivered)
        {
            c.enabledDelivered = false;
            Unregister(c);
            Invoke(c, static x => x.OnDisable());
            c.DisabledByEngine();
        }
    }

    /// <summary>
    /// Lists parents before children and finishes before any callback runs, so the live child lists
    /// cannot change during the walk.
    /// </summary>
    static void CollectHierarchy(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            CollectHierarchy(child.SceneObject, into);
        }
    }

    /// <summary>
    /// An exception stops here, so one failing component does not keep the others from their events
    /// or end the frame.
    /// </summary>
    static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on \"{c.Name}\" failed: ", e);
        }
    }

    static Overrides OverridesOf(Type type) => overridesByType.GetOrAdd(type, static t =>
    {
        Overrides o = Overrides.None;
        if (IsOverridden(t, nameof(Component.FixedUpdate)))
        {
            o |= Overrides.Fixed;
        }
        if (IsOverridden(t, nameof(Component.Update)))
        {
            o |= Overrides.Update;
        }
        if (IsOverridden(t, nameof(Component.LateUpdate)))
        {
            o |= Overrides.Late;
        }
        return o;
    });

    static bool IsOverridden(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override keeps Component as the declarer of its base definition but is itself
        // declared further down, in the type or a class between. An inherited method fails the
        // last test, and an unrelated method of the same name fails the middle one.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
