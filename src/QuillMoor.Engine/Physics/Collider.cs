namespace QuillMoor.Engine.Physics;

/// <summary>Base of the 2-D colliders.</summary>
public abstract class Collider : Component
{
}
