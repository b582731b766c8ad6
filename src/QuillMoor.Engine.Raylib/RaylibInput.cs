using System.Numerics;
using System.Text;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.Raylib.Gl;

namespace QuillMoor.Engine.Raylib;

/// <summary>
/// Keyboard and mouse of the window as the engine's input: the left mouse button is the single finger,
/// screen y is flipped so that the origin is at the bottom left, Escape is the back key.
/// </summary>
/// <remarks>
/// raylib reports the input as a state per poll of the window's events, and the host polls several times
/// a frame (while it waits out the frame). Every change seen between two frames goes into an
/// <see cref="InputQueue"/>, so that a click or a key tap shorter than a frame is still a press in one
/// frame and a release in the next. Keys pressed and released within one poll come from raylib's queue of
/// presses; a mouse click that short (both in one poll: under a few milliseconds, or during a long frame)
/// raylib does not report at all.
/// </remarks>
public sealed class RaylibInput : IInputSource
{
    readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    readonly bool[] held;
    readonly bool[] pressedNow;
    readonly StringBuilder typed = new();
    readonly Func<int> screenHeight;
    readonly InputQueue queue = new();
    Vector2 position;
    bool pointerDown;

    /// <param name="screenHeight">Current height of the drawable surface in pixels, for the y flip.</param>
    public RaylibInput(Func<int> screenHeight)
    {
        this.screenHeight = screenHeight ?? throw new ArgumentNullException(nameof(screenHeight));
        held = new bool[keys.Max(k => (int)k) + 1];
        pressedNow = new bool[held.Length];
    }

    /// <summary>Queues what the last poll of the window's events changed; the host calls it after every poll.</summary>
    public void Sample()
    {
        Vector2 mouse = RlInput.MousePosition;
        var now = new Vector2(mouse.X, screenHeight() - mouse.Y);
        if (now != position)
        {
            position = now;
            queue.PointerMoved(now);
        }
        bool down = RlInput.MouseDown;
        if (down != pointerDown)
        {
            pointerDown = down;
            queue.PointerButton(down, now);
        }

        Array.Clear(pressedNow);
        for (Key k = RlInput.NextPressedKey(); k != Key.None; k = RlInput.NextPressedKey())
        {
            pressedNow[(int)k] = true;
        }
        foreach (Key key in keys)
        {
            bool isDown = RlInput.KeyDown(key);
            if (isDown != held[(int)key])
            {
                held[(int)key] = isDown;
                queue.KeyChanged(key, isDown);
            }
            else if (!isDown && pressedNow[(int)key])
            {
                // Pressed and released within this poll.
                queue.KeyChanged(key, true);
                queue.KeyChanged(key, false);
            }
        }

        Vector2 wheel = RlInput.Wheel;
        if (wheel != Vector2.Zero)
        {
            queue.Scrolled(wheel);
        }

        typed.Clear();
        for (int c = RlInput.NextCharacter(); c != 0; c = RlInput.NextCharacter())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }
        if (typed.Length > 0)
        {
            queue.Typed(typed.ToString());
        }
    }

    public void Poll(InputState state) => queue.Deliver(state);

    /// <summary>Changes sampled and not yet handed to a frame.</summary>
    internal int Queued => queue.Count;
}
