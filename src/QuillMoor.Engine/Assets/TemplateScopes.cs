/*
 * Turns references between the parts of a template into data and back, in three phases. Writing
 * looks a live object up and emits its path of child indices from the root. Decoding walks that
 * path down the decoded tree, checks each step and the target's type, and keeps a node number
 * instead of an object. Creation uses that number to index the arrays of built objects, so the
 * node and component order must be the same in all phases.
 */
namespace QuillMoor.Engine.Assets;

/// <summary>
/// While a template is written: where each scene object, transform and component of it sits, so that
/// member values referring to them are written as a path of child indices from the template's root.
/// </summary>
internal sealed class TemplateWriteScope
{
    /// <summary>
    /// Keyed by identity, so two objects that compare equal still keep separate places.
    /// </summary>
    readonly Dictionary<object, (int[] Path, SceneRefTarget Target, int Component)> places = new(ReferenceEqualityComparer.Instance);

    public TemplateWriteScope(IReadOnlyList<(SceneObject Node, int[] Path, Component[] Components)> nodes)
    {
        foreach ((SceneObject node, int[] path, Component[] components) in nodes)
        {
            places[node] = (path, SceneRefTarget.Object, 0);
            places[node.Transform] = (path, SceneRefTarget.Transform, 0);
            for (int i = 0; i < components.Length; i++)
            {
                places[components[i]] = (path, SceneRefTarget.Component, i);
            }
        }
    }

    /// <summary>
    /// Layout: tag, path length, child indices, target kind, then a component index for components
    /// only. The second component of the root's third child gives length 1, index 2, Component, 1;
    /// the root itself has length 0. A target outside the template throws before any byte is
    /// written.
    /// </summary>
    public void WriteRef(AssetDataWriter output, object target)
    {
        if (!places.TryGetValue(target, out var place))
        {
            throw new ArgumentException($"{target} lies outside the template being written");
        }
        output.WriteByte((byte)AssetValueTag.SceneRef);
        output.WriteCount(place.Path.Length);
        foreach (int index in place.Path)
        {
            output.WriteCount(index);
        }
        output.WriteByte((byte)place.Target);
        if (place.Target == SceneRefTarget.Component)
        {
            output.WriteCount(place.Component);
        }
    }
}

/// <summary>While a template is decoded: its tree and component types, to check references into it.</summary>
internal sealed class TemplateDecodeScope(List<int>[] children, IComponentCodec[][] components)
{
    /// <summary>
    /// Starts after the tag byte, which the caller must have consumed. Node 0 is the root: with
    /// children[0] = [1, 4, 5], the path [2] ends at node 5.
    /// </summary>
    public SceneRefValue ReadRef(AssetDataReader input, Type expected)
    {
        int depth = input.ReadCount();
        int node = 0;
        for (int i = 0; i < depth; i++)
        {
            ulong child = input.ReadVarUInt();
            // Compared as ulong before the cast to int, so a huge index is refused rather than
            // truncated into a valid one.
            if (child >= (ulong)children[node].Count)
            {
                throw input.Fail($"scene reference to child {child} of a node with {children[node].Count} children");
            }
            node = children[node][(int)child];
        }
        var target = (SceneRefTarget)input.ReadByte();
        switch (target)
        {
            case SceneRefTarget.Object when expected.IsAssignableFrom(typeof(SceneObject)):
                return new SceneRefValue(node, target, 0);
            case SceneRefTarget.Transform when expected.IsAssignableFrom(typeof(Transform)):
                return new SceneRefValue(node, target, 0);
            case SceneRefTarget.Component:
                ulong index = input.ReadVarUInt();
                if (index >= (ulong)components[node].Length)
                {
                    throw input.Fail($"scene reference to component {index} of a node with {components[node].Length} components");
                }
                Type type = components[node][(int)index].ComponentType;
                if (!expected.IsAssignableFrom(type))
                {
                    throw input.Fail($"scene reference to a {type.Name} where a {expected.Name} is expected");
                }
                return new SceneRefValue(node, target, (int)index);
            // Also reached by an Object or Transform reference whose type guard failed, not just
            // by undefined kinds.
            default:
                throw input.Fail($"scene reference of kind {(int)target} where a {expected.Name} is expected");
        }
    }
}

/// <summary>While a template is built: the objects and components made so far.</summary>
internal sealed class TemplateCreateScope(SceneObject[] nodes, Component[][] components)
{
    /// <summary>
    /// Reads the arrays as they stand, so the referred entry must be filled in before the call.
    /// </summary>
    public object Resolve(SceneRefValue reference) => reference.Target switch
    {
        SceneRefTarget.Object => nodes[reference.Node],
        SceneRefTarget.Transform => nodes[reference.Node].Transform,
        _ => components[reference.Node][reference.Component],
    };
}
