/*
 * Flattens a tree of scene objects into a list in which each parent comes before its children, and
 * rebuilds the tree from it. Write collects the nodes and lets each component's codec fill a block
 * of its own; Decode checks the hierarchy first and unpacks the blocks in a second pass; Create
 * builds all objects and components before applying any values. In each direction context.scene
 * describes the whole template while codecs run, so that component values can refer to other
 * nodes, and it is cleared afterwards even on failure.
 */
using System.Numerics;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Scene-object templates: the hierarchy in pre-order (name, tag, layer, active flag, local transform) and
/// each object's components, written by the codecs registered for their types. Component names that this
/// build does not know fail the whole template with an error that lists them.
/// </summary>
internal sealed class TemplateKind : AssetKind
{
    public const string NAME = "template";

    /// <summary>Smallest possible node: parent, empty name and tag, layer, flag, transform, component count.</summary>
    const int MIN_NODE_BYTES = 1 + 1 + 1 + 1 + 1 + 40 + 1;

    public TemplateKind() : base(NAME, typeof(SceneObject)) { }

    /// <summary>
    /// The parent is an index into the node array, -1 for the root. The codecs, enabled and states
    /// arrays run in parallel, with one entry per component in stored order.
    /// </summary>
    sealed class Node
    {
        public int parent;
        public string name = "";
        public string tag = "";
        public int layer;
        public bool active;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;
        public IComponentCodec[] codecs = [];
        public bool[] enabled = [];
        public object?[] states = [];
    }

    public override string GetName(object value) => ((SceneObject)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output)
    {
        var root = (SceneObject)value;
        var nodes = new List<(SceneObject Node, int[] Path, Component[] Components)>();
        var parents = new List<int>();
        Collect(root, [], -1, nodes, parents);

        // Codecs are looked up for the whole tree before the first byte is written, so a component
        // without one fails before any output.
        var codecs = new IComponentCodec[nodes.Count][];
        for (int i = 0; i < nodes.Count; i++)
        {
            codecs[i] = new IComponentCodec[nodes[i].Components.Length];
            for (int c = 0; c < nodes[i].Components.Length; c++)
            {
                Component component = nodes[i].Components[c];
                codecs[i][c] = context.Types.FindComponent(component.GetType())
                    ?? throw new ArgumentException($"template \"{root.Name}\": component {component.GetType().Name} on \"{nodes[i].Node.Name}\" has no registered codec");
            }
        }

        context.scene = new TemplateWriteScope(nodes);
        try
        {
            output.WriteCount(nodes.Count);
            var payload = new AssetDataWriter();
            for (int i = 0; i < nodes.Count; i++)
            {
                SceneObject node = nodes[i].Node;
                // Shifted by one so that the root's -1 is stored as 0; a child of node 0 stores 1.
                output.WriteCount(parents[i] + 1);
                output.WriteString(node.Name);
                output.WriteString(node.Tag);
                output.WriteCount(node.Layer);
                output.WriteBool(node.ActiveSelf);
                output.WriteVector3(node.Transform.LocalPosition);
                output.WriteQuaternion(node.Transform.LocalRotation);
                output.WriteVector3(node.Transform.LocalScale);
                output.WriteCount(nodes[i].Components.Length);
                for (int c = 0; c < nodes[i].Components.Length; c++)
                {
                    Component component = nodes[i].Components[c];
                    output.WriteString(codecs[i][c].Name);
                    output.WriteBool(component.Enabled);
                    // One buffer serves all components, so it has to be emptied before each. The
                    // block is written with its length, which lets Decode cut it out without
                    // knowing the component type.
                    payload.Clear();
                    codecs[i][c].Write(component, context, payload);
                    output.WriteBlock(payload.WrittenSpan);
                }
            }
        }
        finally
        {
            context.scene = null;
        }
    }

    /// <summary>
    /// Adds the object before descending, which gives the parent-first order that Decode insists
    /// on. The path holds the child indexes from the root: the second child of the root's first
    /// child has [0, 1]. Destroyed components are dropped here, so component indexes count only the
    /// remaining ones.
    /// </summary>
    static void Collect(SceneObject obj, int[] path, int parent, List<(SceneObject, int[], Component[])> nodes, List<int> parents)
    {
        int index = nodes.Count;
        nodes.Add((obj, path, obj.Components.Where(static c => !c.IsDestroyed).ToArray()));
        parents.Add(parent);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Collect(obj.Transform.GetChild(i).SceneObject, [.. path, i], index, nodes, parents);
        }
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        int count = input.ReadCount(MIN_NODE_BYTES);
        if (count == 0)
        {
            throw input.Fail("template without objects");
        }
        var nodes = new Node[count];
        var depths = new int[count];
        var children = new List<int>[count];
        var payloads = new AssetDataReader[count][];
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // Undoes the shift by one. The value is capped before the cast, because a larger one
            // could turn negative and pass for the root's -1; the capped value fails the range
            // check below instead.
            var n = new Node { parent = (int)Math.Min(input.ReadVarUInt(), int.MaxValue) - 1 };
            // Only node 0 may be the root, and each other parent must have a lower index. This
            // rules out cycles and second roots, and it lets the depth, the child lists and Create
            // rely on a parent that has already been handled.
            if (i == 0 ? n.parent != -1 : n.parent < 0 || n.parent >= i)
            {
                throw input.Fail($"object {i} of the template has parent {n.parent}");
            }
            depths[i] = i == 0 ? 1 : depths[n.parent] + 1;
            if (depths[i] > World.MAX_TEMPLATE_DEPTH)
            {
                throw input.Fail($"the template is nested more than {World.MAX_TEMPLATE_DEPTH} objects deep");
            }
            n.name = input.ReadString();
            n.tag = input.ReadString();
            n.layer = input.ReadCount(0);
            if (n.layer > 31)
            {
                throw input.Fail($"object \"{n.name}\" has layer {n.layer}, outside 0..31");
            }
            n.active = input.ReadBool();
            n.position = input.ReadVector3();
            n.rotation = input.ReadQuaternion();
            n.scale = input.ReadVector3();
            // A rotation of almost zero length cannot be normalised; the limit of 1e-12 on the
            // squared length means a length of one millionth, while a proper rotation has length
            // 1.
            if (!IsFinite(n.position) || !IsFinite(n.scale) || !IsFinite(new Vector3(n.rotation.X, n.rotation.Y, n.rotation.Z))
                || !float.IsFinite(n.rotation.W) || n.rotation.LengthSquared() < 1e-12f)
            {
                throw input.Fail($"object \"{n.name}\" has an unusable transform");
            }
            // A component takes at least three bytes: its name, the enabled flag and the length of
            // its block.
            int components = input.ReadCount(3);
            n.codecs = new IComponentCodec[components];
            n.enabled = new bool[components];
            n.states = new object?[components];
            payloads[i] = new AssetDataReader[components];
            for (int c = 0; c < components; c++)
            {
                string typeName = input.ReadString();
                n.enabled[c] = input.ReadBool();
                int length = input.ReadCount(0);
                // The block is only set aside here. It is decoded once all nodes are known, since
                // a value may refer to a node further on.
                payloads[i][c] = input.Slice(length, $"{input.Context}, component {typeName} of \"{n.name}\"");
                IComponentCodec? codec = context.Types.FindComponent(typeName);
                if (codec == null)
                {
                    // Collected rather than thrown at once, so that the error can name all the
                    // unknown types. The codec entry left null is never used, because the check
                    // after the loop throws first.
                    unknown.Add(typeName);
                }
                else
                {
                    n.codecs[c] = codec;
                }
            }
            nodes[i] = n;
            children[i] = new List<int>();
            if (i > 0)
            {
                // Nodes arrive in pre-order, so each list ends up in the order of the siblings.
                children[n.parent].Add(i);
            }
        }
        if (unknown.Count > 0)
        {
            throw input.Fail($"unknown component types: {string.Join(", ", unknown)}");
        }

        context.scene = new TemplateDecodeScope(children, nodes.Select(static n => n.codecs).ToArray());
        try
        {
            for (int i = 0; i < count; i++)
            {
                for (int c = 0; c < nodes[i].codecs.Length; c++)
                {
                    AssetDataReader payload = payloads[i][c];
                    nodes[i].states[c] = nodes[i].codecs[c].Decode(payload, context);
                    // A codec has to use up its whole block; bytes left over mean that it and the
                    // data disagree on the layout.
                    payload.ExpectEnd();
                }
            }
        }
        finally
        {
            context.scene = null;
        }
        return nodes;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var nodes = (Node[])decoded!;
        var objects = new SceneObject[nodes.Length];
        var components = new Component[nodes.Length][];
        for (int i = 0; i < nodes.Length; i++)
        {
            Node n = nodes[i];
            // The root is named by the caller's argument, not by the name stored in its node.
            SceneObject obj = SceneObject.CreateTemplate(i == 0 ? name : n.name);
            obj.Tag = n.tag;
            obj.Layer = n.layer;
            obj.SetActive(n.active);
            if (i > 0)
            {
                // The parent has a lower index, so its object already exists.
                obj.Transform.SetParent(objects[n.parent].Transform, worldPositionStays: false);
            }
            objects[i] = obj;
            components[i] = new Component[n.codecs.Length];
            for (int c = 0; c < n.codecs.Length; c++)
            {
                Component component = n.codecs[c].Create();
                component.Enabled = n.enabled[c];
                obj.AddComponent(component);
                components[i][c] = component;
            }
        }

        // All objects and components exist by now, so a component of node 0 can be given a
        // reference to one of the last node.
        context.scene = new TemplateCreateScope(objects, components);
        try
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                for (int c = 0; c < nodes[i].codecs.Length; c++)
                {
                    try
                    {
                        nodes[i].codecs[c].Apply(components[i][c], nodes[i].states[c], context);
                    }
                    catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
                    {
                        // Other exceptions from a codec or a property setter become
                        // InvalidDataException, naming the template, component and object; those
                        // already of that type, and running out of memory, pass through unchanged.
                        throw new InvalidDataException(AssetBundle.DescribeError(context.BundleName,
                            $"template \"{name}\": component {nodes[i].codecs[c].Name} of \"{nodes[i].name}\" refused its values: {e.Message}"), e);
                    }
                }
            }
        }
        finally
        {
            context.scene = null;
        }
        // Placed after the components: a rectangle takes a position it finds on its object as a move (it keeps
        // the object where it is), so a stored position set first would be counted twice, once as the move
        // and once more from the anchors applied after it.
        for (int i = 0; i < nodes.Length; i++)
        {
            Transform t = objects[i].Transform;
            t.LocalPosition = nodes[i].position;
            t.LocalRotation = nodes[i].rotation;
            t.LocalScale = nodes[i].scale;
        }
        return objects[0];
    }
}
