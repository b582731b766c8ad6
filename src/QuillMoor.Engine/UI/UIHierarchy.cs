namespace QuillMoor.Engine.UI;

/// <summary>Searches along the object tree that the user-interface code needs.</summary>
public static class UIHierarchy
{
    /// <summary>The first component of type <typeparamref name="T"/> on the object or its ancestors, nearest first.</summary>
    public static T? GetComponentInParent<T>(SceneObject obj, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            T? found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> on the object and its descendants, depth first, to <paramref name="results"/>.</summary>
    public static void GetComponentsInChildren<T>(SceneObject obj, List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }
        obj.GetComponents(results);
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GetComponentsInChildren(children[i].SceneObject, results, includeInactive);
        }
    }

    /// <summary>The nearest enabled canvas at or above the object, or null.</summary>
    public static Canvas? FindCanvas(Transform transform)
    {
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>A new object with a rectangle, under <paramref name="parent"/> (or at the root of the active scene); its layer follows the parent's.</summary>
    public static RectTransform CreateObject(World world, string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject obj = world.CreateObject(name, parent);
        if (parent != null)
        {
            obj.Layer = parent.SceneObject.Layer;
        }
        return obj.AddComponent<RectTransform>();
    }
}
