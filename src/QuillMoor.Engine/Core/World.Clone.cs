using System.Collections.Concurrent;
using System.Reflection;

namespace QuillMoor.Engine;

// Cloning objects from templates.
public sealed partial class World
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFieldsByType = new();

    /// <summary>
    /// Clones <paramref name="template"/> and its children into this world, under <paramref name="parent"/>
    /// or at the root of the active scene. Components copy their fields; references into the cloned
    /// hierarchy are pointed at the copies; created and enabled events run for the active copies.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot clone destroyed object \"{template.Name}\"");
        }
        var map = new CloneMap();
        var cloned = new List<(Component original, Component copy)>();
        SceneObject copy = CopyTree(template, map, cloned);
        foreach ((Component original, Component c) in cloned)
        {
            RemapReferences(c, map);
        }
        foreach ((Component original, Component c) in cloned)
        {
            try
            {
                c.OnCloned(original, map);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.OnCloned failed: ", e);
            }
        }
        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            ActiveScene.AddRoot(copy);
            RefreshHierarchy(copy);
        }
        return copy;
    }

    SceneObject CopyTree(SceneObject source, CloneMap map, List<(Component, Component)> cloned)
    {
        var copy = new SceneObject(source.Name, this)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.ActiveSelfRaw = source.ActiveSelf;
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        Transform st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        foreach (Component c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            Component cc = c.CloneShallow();
            cc.Attach(copy);
            copy.AddComponentRaw(cc);
            map.Add(c, cc);
            cloned.Add((c, cc));
        }
        foreach (Transform child in st.Children)
        {
            SceneObject childCopy = CopyTree(child.SceneObject, map, cloned);
            childCopy.Transform.SetParentForClone(copy.Transform);
        }
        return copy;
    }

    static void RemapReferences(Component c, CloneMap map)
    {
        foreach (FieldInfo f in ReferenceFields(c.GetType()))
        {
            object? value = f.GetValue(c);
            switch (value)
            {
                case null:
                    break;
                case SceneObject or Transform or Component:
                    if (map.Contains(value))
                    {
                        f.SetValue(c, map.Resolve(value));
                    }
                    break;
                case Array array when !f.IsInitOnly:
                    Array? copy = null;
                    for (int i = 0; i < array.Length; i++)
                    {
                        object? item = array.GetValue(i);
                        if (item != null && map.Contains(item))
                        {
                            copy ??= (Array)array.Clone();
                            copy.SetValue(map.Resolve(item), i);
                        }
                    }
                    if (copy != null)
                    {
                        f.SetValue(c, copy);
                    }
                    break;
            }
        }
    }

    static FieldInfo[] ReferenceFields(Type type) => referenceFieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                Type element = ft.IsArray ? ft.GetElementType()! : ft;
                if (typeof(SceneObject).IsAssignableFrom(element) || typeof(Transform).IsAssignableFrom(element)
                    || typeof(Component).IsAssignableFrom(element) || element == typeof(object))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });
}
