using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>The blur part of a post-process setting.</summary>
[LuaExport("BlurSetting")]
public sealed class BlurSetting
{
    /// <summary>Number of down-sampling levels.</summary>
    [LuaExport]
    public int iterations = 3;

    [LuaExport]
    public static BlurSetting New() => new();
}
