using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>
/// A named set of effect parts with a weight, handed to <see cref="GamePostProcess.AddSetting"/>. While it
/// fades, the stack overwrites <see cref="weight"/> every frame; the record is shared with the scripts.
/// </summary>
[LuaExport("PostProcessSetting")]
public sealed class PostProcessSetting
{
    public PostProcessSetting(string tag, float weight)
    {
        this.tag = tag ?? "";
        this.weight = weight;
    }

    /// <summary>Settings are found and replaced by tag.</summary>
    [LuaExport]
    public string tag;

    [LuaExport]
    public float weight;

    [LuaExport]
    public BloomSetting? bloom_setting;

    [LuaExport]
    public BlurSetting? blur_setting;

    [LuaExport]
    public ColorSetting? color_setting;

    [LuaExport]
    public WaveSetting? wave_setting;

    [LuaExport]
    public static PostProcessSetting New(string tag, float weight) => new(tag, weight);
}
