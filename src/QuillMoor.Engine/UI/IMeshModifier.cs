namespace QuillMoor.Engine.UI;

/// <summary>
/// Implemented by a component beside a <see cref="Graphic"/> that rewrites the graphic's vertices whenever the
/// graphic rebuilds its mesh. Modifiers run in the order of the object's components, after the graphic filled
/// the helper. Call <see cref="Graphic.SetVerticesDirty"/> when a setting of the modifier changes.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}
