using System.Numerics;

namespace QuillMoor.Engine.Input;

/// <summary>
/// Input events as a host receives them, in order, handed to the frames so that none is lost: a frame
/// takes events until one would change a control (the pointer's button, a key) that an earlier event
/// already changed in the same frame; that one and the rest wait for the next frame. A press and a
/// release that both came between two frames are therefore seen in two frames, the press first, as
/// if the finger had stayed down for one frame.
/// </summary>
/// <remarks>
/// Pointer moves after a press or release wait too, so that the press is seen where it happened.
/// Scrolling and typed text are added to the frame they arrive in. One thread: the host's.
/// </remarks>
public sealed class InputQueue
{
    enum Kind
    {
        Move,
        Button,
        Key,
        Scroll,
        Text,
    }

    readonly record struct Event(Kind Kind, Vector2 Vector, bool Down, Key Key, string? Text);

    readonly Queue<Event> events = new();
    readonly bool[] keysChanged = new bool[Enum.GetValues<Key>().Max(k => (int)k) + 1];

    /// <summary>Events not yet handed to a frame.</summary>
    public int Count => events.Count;

    public void PointerMoved(Vector2 position) => events.Enqueue(new Event(Kind.Move, position, false, Key.None, null));

    /// <summary>The pointer's button went down or up at <paramref name="position"/>.</summary>
    public void PointerButton(bool down, Vector2 position) => events.Enqueue(new Event(Kind.Button, position, down, Key.None, null));

    public void KeyChanged(Key key, bool down) => events.Enqueue(new Event(Kind.Key, default, down, key, null));

    public void Scrolled(Vector2 delta) => events.Enqueue(new Event(Kind.Scroll, delta, false, Key.None, null));

    public void Typed(string text) => events.Enqueue(new Event(Kind.Text, default, false, Key.None, text));

    /// <summary>Applies this frame's share of the queue to <paramref name="state"/> (after its <see cref="InputState.BeginFrame"/>).</summary>
    public void Deliver(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Array.Clear(keysChanged);
        bool buttonChanged = false;
        while (events.TryPeek(out Event e))
        {
            switch (e.Kind)
            {
                case Kind.Move:
                    if (buttonChanged)
                    {
                        return;
                    }
                    state.SetPointer(e.Vector, state.PointerHeld);
                    break;
                case Kind.Button:
                    if (e.Down == state.PointerHeld)
                    {
                        state.SetPointer(e.Vector, e.Down);
                        break;
                    }
                    if (buttonChanged)
                    {
                        return;
                    }
                    state.SetPointer(e.Vector, e.Down);
                    buttonChanged = true;
                    break;
                case Kind.Key:
                    if (e.Down == state.GetKey(e.Key))
                    {
                        break;
                    }
                    if (keysChanged[(int)e.Key])
                    {
                        return;
                    }
                    state.SetKey(e.Key, e.Down);
                    keysChanged[(int)e.Key] = true;
                    break;
                case Kind.Scroll:
                    state.AddScroll(e.Vector);
                    break;
                default:
                    state.AddText(e.Text!);
                    break;
            }
            events.Dequeue();
        }
    }
}
