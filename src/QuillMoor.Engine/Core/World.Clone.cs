using System.Collections.Concurrent;
using System.Reflection;

namespace QuillMoor.Engine;

// Cloning objects from templates.
public sealed partial class World
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFieldsByType = new();

    /// <summary>
    /// Objects one above the other that a template may have, root included: deeper templates are refused
    /// when cloned and when read from a bundle (the hierarchy's own walks go down and up object by object).
    /// </summary>
    public const int MAX_TEMPLATE_DEPTH = 128;

    /// <summary>
    /// A copy of any object that has state of its own to copy: a scene object as <see cref="Instantiate"/>
    /// (at the root of the active scene), a material with the same shader and values, a texture with its own
    /// pixels, a sprite over the same texture, a text asset with its own bytes. Null for the others (shaders,
    /// fonts, audio clips and data records are shared as they are).
    /// </summary>
    public object? Clone(object original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return original switch
        {
            SceneObject template => Instantiate(template),
            Rendering.Material material => new Rendering.Material(material),
            Rendering.Texture2D texture => new Rendering.Texture2D(texture.Width, texture.Height, texture.Pixels.ToArray())
            {
                Name = texture.Name,
                FilterMode = texture.FilterMode,
                WrapMode = texture.WrapMode,
            },
            Rendering.Sprite sprite => new Rendering.Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name),
            Assets.TextAsset text => new Assets.TextAsset(text.Name, text.Bytes.ToArray()),
            _ => null,
        };
    }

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
        int depth = DepthBelow(template);
        if (depth > MAX_TEMPLATE_DEPTH)
        {
            throw new InvalidOperationException($"cannot clone \"{template.Name}\": it is nested {depth} objects deep, more than {MAX_TEMPLATE_DEPTH}");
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

    /// <summary>Objects on the longest way down from <paramref name="root"/>, itself included; walked without recursion.</summary>
    static int DepthBelow(SceneObject root)
    {
        int deepest = 0;
        var pending = new Stack<(Transform Node, int Depth)>();
        pending.Push((root.Transform, 1));
        while (pending.Count > 0)
        {
            (Transform node, int depth) = pending.Pop();
            deepest = Math.Max(deepest, depth);
            if (depth > MAX_TEMPLATE_DEPTH)
            {
                // Deep enough to refuse; the rest need not be walked.
                break;
            }
            foreach (Transform child in node.Children)
            {
                pending.Push((child, depth + 1));
            }
        }
        return deepest;
    }

    /// <summary>
    /// Copies the hierarchy object by object in depth-first order (an object, then each child's subtree in
    /// turn), with an explicit stack: each object is copied once, and the children keep their order.
    /// </summary>
    SceneObject CopyTree(SceneObject root, CloneMap map, List<(Component, Component)> cloned)
    {
        SceneObject rootCopy = CopyOne(root, map, cloned);
        var pending = new Stack<(Transform Source, Transform Parent)>();
        PushChildren(root.Transform, rootCopy.Transform, pending);
        while (pending.Count > 0)
        {
            (Transform source, Transform parent) = pending.Pop();
            SceneObject copy = CopyOne(source.SceneObject, map, cloned);
            copy.Transform.SetParentForClone(parent);
            PushChildren(source, copy.Transform, pending);
        }
        return rootCopy;

        static void PushChildren(Transform source, Transform copy, Stack<(Transform, Transform)> pending)
        {
            IReadOnlyList<Transform> children = source.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                pending.Push((children[i], copy));
            }
        }
    }

    SceneObject CopyOne(SceneObject source, CloneMap map, List<(Component, Component)> cloned)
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
