using System.Numerics;

namespace QuillMoor.Engine.Input;

/// <summary>
/// The input of the current frame: one pointer (the mouse acts as a single finger) and the keyboard.
/// Screen coordinates are pixels with the origin at the bottom left, y up.
/// A host fills it once per frame through <see cref="IInputSource"/>.
/// </summary>
public sealed class InputState
{
    const int KEY_COUNT = (int)Key.Digit9 + 1;
    readonly bool[] held = new bool[KEY_COUNT];
    readonly bool[] heldBefore = new bool[KEY_COUNT];
    bool pointerHeldBefore;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed => PointerHeld && !pointerHeldBefore;

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerReleased => !PointerHeld && pointerHeldBefore;

    /// <summary>Is any finger touching the screen.</summary>
    public bool IsTouching => PointerHeld;

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed in this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => held[(int)key] && !heldBefore[(int)key];

    public bool GetKeyUp(Key key) => !held[(int)key] && heldBefore[(int)key];

    /// <summary>Starts a new frame: what was held becomes "before".</summary>
    public void BeginFrame()
    {
        Array.Copy(held, heldBefore, KEY_COUNT);
        pointerHeldBefore = PointerHeld;
        ScrollDelta = Vector2.Zero;
        TypedText = "";
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        PointerHeld = down;
    }

    public void SetKey(Key key, bool down) => held[(int)key] = down;

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    public void AddText(string text) => TypedText += text;
}

/// <summary>A host's input device: fills the state at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
