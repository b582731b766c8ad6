namespace QuillMoor.Engine.Assets;

/// <summary>A decoded reference to a scene object, its transform or one of its components inside the template being read.</summary>
internal sealed class SceneRefValue(int node, SceneRefTarget target, int component)
{
    public int Node { get; } = node;

    public SceneRefTarget Target { get; } = target;

    /// <summary>Index among the node's components, for <see cref="SceneRefTarget.Component"/>.</summary>
    public int Component { get; } = component;
}

internal enum SceneRefTarget : byte
{
    Object = 0,
    Transform = 1,
    Component = 2,
}
