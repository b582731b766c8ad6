using System.Numerics;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// The input of the current frame. Keys by name ("Escape" is the back key, "Enter", "Space", "A" … "Z",
/// "Digit0" … "Digit9", "Up", "F1", …); the pointer (the mouse acts as one finger) in screen pixels, origin
/// bottom left; touches as a count and positions.
/// </summary>
/// <example>
/// function Game:Update(dt)
///   if Input.GetKeyDown("Escape") then ExitConfirmManager.Instance:OpenWindow() end
///   if Input.GetTouchCount() > 0 then local x, y = Input.GetTouch(1) end
/// end
/// </example>
[LuaExport("Input")]
public static class InputApi
{
    /// <summary>True while the key is held.</summary>
    [LuaExport]
    public static bool GetKey(string key) => State.GetKey(KeyOf(key));

    /// <summary>True in the frame the key went down.</summary>
    [LuaExport]
    public static bool GetKeyDown(string key) => State.GetKeyDown(KeyOf(key));

    /// <summary>True in the frame the key went up.</summary>
    [LuaExport]
    public static bool GetKeyUp(string key) => State.GetKeyUp(KeyOf(key));

    /// <summary>The pointer's position in screen pixels.</summary>
    [LuaExport]
    public static Vector2 GetPointerPosition() => State.PointerPosition;

    /// <summary>True while the pointer (mouse button or finger) is down.</summary>
    [LuaExport]
    public static bool GetPointerHeld() => State.PointerHeld;

    /// <summary>True in the frame the pointer went down.</summary>
    [LuaExport]
    public static bool GetPointerDown() => State.PointerPressed;

    /// <summary>True in the frame the pointer went up.</summary>
    [LuaExport]
    public static bool GetPointerUp() => State.PointerReleased;

    /// <summary>Fingers on the screen (the desktop's mouse counts as one while its button is held).</summary>
    [LuaExport]
    public static int GetTouchCount() => State.IsTouching ? 1 : 0;

    /// <summary>The position of a touch counted from 1, in screen pixels; an error past the count.</summary>
    [LuaExport]
    public static Vector2 GetTouch(int index) =>
        index >= 1 && index <= GetTouchCount() ? State.PointerPosition
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {GetTouchCount()} touches");

    /// <summary>The wheel's movement in this frame.</summary>
    [LuaExport]
    public static Vector2 GetScrollDelta() => State.ScrollDelta;

    /// <summary>Text typed in this frame.</summary>
    [LuaExport]
    public static string GetTypedText() => State.TypedText;

    static InputState State => EngineSurface.RequireWorld().Input;

    static Key KeyOf(string name) =>
        Enum.TryParse(name, ignoreCase: false, out Key key) && key != Key.None && Enum.IsDefined(key) ? key
        : throw new ArgumentException($"no key \"{name}\" (keys are {string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
}
