using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Passes the pointer's down, up and click on its object to plain delegates. It is an extra receiver: the other
/// components of the object (a button, say) still get the same events.
/// </summary>
public sealed class ClickListener : Component
{
    public event Action<PointerEvent>? Click;

    public event Action<PointerEvent>? Down;

    public event Action<PointerEvent>? Up;

    /// <summary>The listener of <paramref name="obj"/>, added when it has none.</summary>
    public static ClickListener Get(SceneObject obj) => obj.GetOrAddComponent<ClickListener>();

    public void RemoveAllListeners()
    {
        Click = null;
        Down = null;
        Up = null;
    }

    protected internal override void OnPointerClick(PointerEvent pointer) => Click?.Invoke(pointer);

    protected internal override void OnPointerDown(PointerEvent pointer) => Down?.Invoke(pointer);

    protected internal override void OnPointerUp(PointerEvent pointer) => Up?.Invoke(pointer);
}
