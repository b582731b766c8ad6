using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>The screen-wave part of a post-process setting.</summary>
[LuaExport("WaveSetting")]
public sealed class WaveSetting
{
    /// <summary>Length of one wave, seconds.</summary>
    [LuaExport]
    public float duration = 2f;

    /// <summary>Pause between waves, seconds.</summary>
    [LuaExport]
    public float interval_time = 1f;

    /// <summary>Wave strength passed to the shader.</summary>
    [LuaExport]
    public float strength = 20f;

    [LuaExport]
    public static WaveSetting New() => new();
}
