using System.Numerics;
using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.Headless;

/// <summary>
/// Input injected by tests. Each call queues a change that takes effect at the start of the next frame,
/// one change per frame, so that a press and a release land in different frames as they would on a device.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    readonly Queue<Action<InputState>> pending = new();
    Vector2 position;
    bool down;

    public void MovePointer(float x, float y) => pending.Enqueue(s =>
    {
        position = new Vector2(x, y);
        s.SetPointer(position, down);
    });

    public void PointerDown(float x, float y) => pending.Enqueue(s =>
    {
        position = new Vector2(x, y);
        down = true;
        s.SetPointer(position, true);
    });

    public void PointerUp() => pending.Enqueue(s =>
    {
        down = false;
        s.SetPointer(position, false);
    });

    /// <summary>Down at a point in one frame, up in the next.</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp();
    }

    public void KeyDown(Key key) => pending.Enqueue(s => s.SetKey(key, true));

    public void KeyUp(Key key) => pending.Enqueue(s => s.SetKey(key, false));

    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Type(string text) => pending.Enqueue(s => s.AddText(text));

    public bool HasPending => pending.Count > 0;

    void IInputSource.Poll(InputState state)
    {
        if (pending.TryDequeue(out Action<InputState>? change))
        {
            change(state);
        }
    }
}
