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
/// A key pressed and released between two frames would never be seen as held, so such a tap is reported
/// as held for one frame and released in the next. raylib keeps no such queue for mouse buttons: a click
/// shorter than one frame is lost (a person's click lasts several frames).
/// </remarks>
public sealed class RaylibInput : IInputSource
{
    readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    readonly bool[] releaseNextFrame;
    readonly bool[] pressedNow;
    readonly StringBuilder typed = new();
    readonly Func<int> screenHeight;

    /// <param name="screenHeight">Current height of the drawable surface in pixels, for the y flip.</param>
    public RaylibInput(Func<int> screenHeight)
    {
        this.screenHeight = screenHeight ?? throw new ArgumentNullException(nameof(screenHeight));
        releaseNextFrame = new bool[keys.Max(k => (int)k) + 1];
        pressedNow = new bool[releaseNextFrame.Length];
    }

    public void Poll(InputState state)
    {
        Vector2 mouse = RlInput.MousePosition;
        var position = new Vector2(mouse.X, screenHeight() - mouse.Y);
        state.SetPointer(position, RlInput.MouseDown);

        Array.Clear(pressedNow);
        for (Key k = RlInput.NextPressedKey(); k != Key.None; k = RlInput.NextPressedKey())
        {
            pressedNow[(int)k] = true;
        }
        foreach (Key key in keys)
        {
            bool held = RlInput.KeyDown(key);
            if (releaseNextFrame[(int)key])
            {
                releaseNextFrame[(int)key] = false;
            }
            else if (!held && pressedNow[(int)key])
            {
                held = true;
                releaseNextFrame[(int)key] = true;
            }
            state.SetKey(key, held);
        }

        Vector2 wheel = RlInput.Wheel;
        if (wheel != Vector2.Zero)
        {
            state.AddScroll(wheel);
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
            state.AddText(typed.ToString());
        }
    }
}
