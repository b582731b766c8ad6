namespace QuillMoor.Engine.UI;

/// <summary>
/// Convenient base of a mesh modifier: it marks its graphic for rebuild when it is enabled, disabled or
/// destroyed, so that the effect appears and disappears with it. Only active and enabled effects are asked.
/// </summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDestroy() => Graphic?.SetVerticesDirty();
}
