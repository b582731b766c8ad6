namespace QuillMoor.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the life events you need; the world only
/// dispatches frame, after-frame and fixed-step events to types that override them, so empty
/// components cost nothing per frame.
/// </summary>
/// <remarks>
/// Clones are made with a field-by-field copy (see <see cref="World.Instantiate"/>): fields that refer to
/// objects, transforms or components inside the cloned hierarchy are pointed at their copies; every other
/// field is copied as it is. Override <see cref="OnCloned"/> to deep-copy what must not be shared.
/// </remarks>
public abstract partial class Component
{
    SceneObject? owner;
    bool enabled = true;

    // Life-cycle state, owned by the world.
    internal bool awoken;
    internal bool enabledDelivered;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    internal bool destroyQueued;
    internal int fixedIndex = -1;
    internal int updateIndex = -1;
    internal int lateIndex = -1;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the component lives in, or null for components of a template.</summary>
    public World? World => owner?.World;

    public string Name => owner?.Name ?? "";

    public bool IsDestroyed => destroyed;

    /// <summary>True once the created event has run.</summary>
    public bool IsAwake => awoken;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            owner?.World?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, in a world and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabledDelivered;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    internal bool IsAttached => owner != null;

    /// <summary>Engine-side bookkeeping when the component becomes enabled (before its own enabled event).</summary>
    internal virtual void EnabledByEngine() { }

    /// <summary>Engine-side bookkeeping when the component stops being enabled (after its own disabled event).</summary>
    internal virtual void DisabledByEngine() { }

    /// <summary>Starts a waiting routine owned by this component; it ends when the component is destroyed or its object is deactivated.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        World world = World ?? throw new InvalidOperationException("routines need a component that lives in a world");
        if (destroyed)
        {
            // Its routines were stopped already; one started now (e.g. in its destroyed event) would run forever.
            throw new InvalidOperationException($"cannot start a routine on destroyed {GetType().Name} of \"{Name}\"");
        }
        if (!IsActiveAndEnabled && !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on inactive object \"{Name}\"");
        }
        return world.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World?.Routines.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    /// <summary>Copy of this component for a clone; the world fixes references and calls <see cref="OnCloned"/>.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.awoken = false;
        copy.enabledDelivered = false;
        copy.started = false;
        copy.startQueued = false;
        copy.destroyed = false;
        copy.destroyQueued = false;
        copy.fixedIndex = copy.updateIndex = copy.lateIndex = -1;
        return copy;
    }
}
