namespace QuillMoor.Engine;

/// <summary>
/// A named node of a scene: a transform, components, an active flag, a tag and a layer.
/// Objects made with <see cref="World.CreateObject"/> live in a world; objects made with
/// <see cref="CreateTemplate"/> are templates (for example inside an asset bundle): their components
/// receive no events until a clone of them enters a world.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new(2);
    World? world;
    bool activeSelf = true;

    internal Scene? scene;
    internal bool destroyQueued;
    internal bool destroyed;

    internal SceneObject(string name, World? world)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.world = world;
        Transform = new Transform(this);
    }

    /// <summary>A template object outside every world.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31, reported by ray casts.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public World? World => world;

    public Scene? Scene => Transform.Root.SceneObject.scene;

    public bool IsTemplate => world == null;

    /// <summary>True after the end of the frame in which it was destroyed.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True from the call to destroy until the end of the frame, and after.</summary>
    public bool IsDestroying => destroyQueued || destroyed;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        world?.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a new component; on a live object its created and enabled events run at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (destroyed)
        {
            throw new InvalidOperationException($"scene object \"{Name}\" is destroyed");
        }
        if (component.IsAttached || component.awoken || component.IsDestroyed)
        {
            throw new InvalidOperationException("component already belongs to an object");
        }
        component.Attach(this);
        components.Add(component);
        world?.RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void AddComponentRaw(Component component) => components.Add(component);

    internal void SetWorld(World? value) => world = value;

    internal void MarkDestroyed() => destroyed = true;

    internal bool ActiveSelfRaw
    {
        get => activeSelf;
        set => activeSelf = value;
    }

    public override string ToString() => $"SceneObject({Name})";
}
