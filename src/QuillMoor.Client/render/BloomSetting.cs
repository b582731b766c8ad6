using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>The bloom part of a post-process setting.</summary>
[LuaExport("BloomSetting")]
public sealed class BloomSetting
{
    /// <summary>Tint of the bloom; scripts reach it through <see cref="GetColor"/> and <see cref="SetColor"/>.</summary>
    public Color color = Color.White;

    [LuaExport]
    public float strength = 1f;

    /// <summary>Number of down-sampling levels.</summary>
    [LuaExport]
    public int iterations = 8;

    /// <summary>Brightness threshold of the prefilter.</summary>
    [LuaExport]
    public float threshold = 0.6f;

    [LuaExport]
    public static BloomSetting New() => new();

    [LuaExport]
    public Color GetColor() => color;

    [LuaExport]
    public void SetColor(Color value) => color = value;
}
