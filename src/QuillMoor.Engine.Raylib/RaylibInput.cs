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
/// A press and release that both happen between two frames would otherwise never be seen as held, so
/// such a tap is reported as held for one frame and released in the next.
/// </remarks>
public sealed class RaylibInput : IInputSource
{
    readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    readonly bool[] releaseNextFrame;
    readonly StringBuilder typed = new();
    readonly Func<int> screenHeight;
    bool pointerReleaseNextFrame;

    /// <param name="screenHeight">Current height of the drawable surface in pixels, for the y flip.</param>
    public RaylibInput(Func<int> screenHeight)
    {
        this.screenHeight = screenHeight ?? throw new ArgumentNullException(nameof(screenHeight));
        releaseNextFrame = new bool[keys.Max(k => (int)k) + 1];
    }

    public void Poll(InputState state)
    {
        Vector2 mouse = RlInput.MousePosition;
        var position = new Vector2(mouse.X, screenHeight() - mouse.Y);
        bool down = RlInput.MouseDown;
        if (pointerReleaseNextFrame)
        {
            pointerReleaseNextFrame = false;
        }
        else if (!down && RlInput.MousePressed)
        {
            down = true;
            pointerReleaseNextFrame = true;
        }
        state.SetPointer(position, down);

        foreach (Key key in keys)
        {
            bool held = RlInput.KeyDown(key);
            if (releaseNextFrame[(int)key])
            {
                releaseNextFrame[(int)key] = false;
            }
            else if (!held && RlInput.KeyPressed(key))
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
