using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>The colour part of a post-process setting: brightness and saturation factors blended by weight.</summary>
[LuaExport("ColorSetting")]
public sealed class ColorSetting
{
    /// <summary>Brightness factor at weight 0.</summary>
    [LuaExport]
    public float value_from = 1f;

    /// <summary>Brightness factor at weight 1.</summary>
    [LuaExport]
    public float value_to = 1f;

    [LuaExport]
    public float saturation_from = 1f;

    [LuaExport]
    public float saturation_to = 1f;

    [LuaExport]
    public static ColorSetting New() => new();
}
