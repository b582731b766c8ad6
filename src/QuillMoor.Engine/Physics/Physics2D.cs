namespace QuillMoor.Engine.Physics;

/// <summary>
/// The 2-D physics of one world: the enabled colliders, trigger contacts checked after every fixed step
/// (start, stay, end, delivered to every component of both objects) and queries (ray casts, line tests,
/// point tests). Made on first use by <see cref="Of"/>; main thread only.
/// </summary>
public sealed partial class Physics2D : IWorldModule
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << LayerMask.IGNORE_RAYCAST_LAYER);

    public const int ALL_LAYERS = ~0;

    readonly World world;
    readonly List<Collider> colliders = new();

    Physics2D(World world) => this.world = world;

    /// <summary>The physics of <paramref name="world"/>, added to its modules the first time it is asked for.</summary>
    public static Physics2D Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Physics2D? physics = world.GetModule<Physics2D>();
        if (physics == null)
        {
            physics = new Physics2D(world);
            world.AddModule(physics);
        }
        return physics;
    }

    public World World => world;

    /// <summary>The enabled colliders, in no particular order.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Whether queries see triggers (contacts always do).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal void Register(Collider collider)
    {
        if (collider.registry == this)
        {
            return;
        }
        collider.registry = this;
        collider.registryIndex = colliders.Count;
        colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.registry != this)
        {
            return;
        }
        // Swap with the last: order does not matter, removal stays constant time.
        int index = collider.registryIndex;
        int last = colliders.Count - 1;
        if (index != last)
        {
            Collider moved = colliders[last];
            colliders[index] = moved;
            moved.registryIndex = index;
        }
        colliders.RemoveAt(last);
        collider.registry = null;
        collider.registryIndex = -1;
        // Its contacts end at the next check, which no longer sees it.
    }

    void IWorldModule.AfterFixedStep(World w) => UpdateContacts();
}
