using System.Numerics;
using QuillMoor.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>Raw keyboard and mouse state of the frame raylib last polled.</summary>
internal static class RlInput
{
    static readonly KeyboardKey[] keyMap = BuildKeyMap();
    static readonly Dictionary<int, Key> reverseMap = keyMap.Select((k, i) => (k, i)).Where(p => p.k != KeyboardKey.Null).ToDictionary(p => (int)p.k, p => (Key)p.i);

    /// <summary>Window coordinates: origin top left, y down.</summary>
    public static Vector2 MousePosition => RL.GetMousePosition();

    public static bool MouseDown => RL.IsMouseButtonDown(MouseButton.Left);

    public static Vector2 Wheel => RL.GetMouseWheelMoveV();

    public static KeyboardKey RaylibKey(Key key) => keyMap[(int)key];

    public static bool HasKey(Key key) => keyMap[(int)key] != KeyboardKey.Null;

    public static bool KeyDown(Key key) => keyMap[(int)key] != KeyboardKey.Null && RL.IsKeyDown(keyMap[(int)key]);

    /// <summary>
    /// The next key from raylib's queue of presses since the last poll (Key.None when it is empty; keys the
    /// engine does not know are skipped). The queue keeps presses whose release came in the same poll.
    /// </summary>
    public static Key NextPressedKey()
    {
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (reverseMap.TryGetValue(k, out Key key))
            {
                return key;
            }
        }
        return Key.None;
    }

    /// <summary>The next typed character of the frame as a Unicode code point, or 0 when there is none.</summary>
    public static int NextCharacter() => RL.GetCharPressed();

    static KeyboardKey[] BuildKeyMap()
    {
        Key[] keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (Key k in keys)
        {
            map[(int)k] = k switch
            {
                Key.Escape => KeyboardKey.Escape,
                Key.Enter => KeyboardKey.Enter,
                Key.Space => KeyboardKey.Space,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Tab => KeyboardKey.Tab,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.F1 => KeyboardKey.F1,
                Key.F2 => KeyboardKey.F2,
                Key.F3 => KeyboardKey.F3,
                Key.F5 => KeyboardKey.F5,
                Key.F12 => KeyboardKey.F12,
                >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
                _ => KeyboardKey.Null,
            };
        }
        return map;
    }
}
