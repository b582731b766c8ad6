using QuillMoor.Engine.UI;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(Text),
    nameof(Text.Content), nameof(Text.FontSize), nameof(Text.SupportRichText), nameof(Text.LineSpacing),
    nameof(Text.PreferredWidth), nameof(Text.PreferredHeight))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// A text in its rectangle. Content takes rich text when SupportRichText is on: &lt;color=#RRGGBB&gt;…&lt;/color&gt;,
/// &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;. Alignment is one of the names UpperLeft … LowerRight (MiddleCenter centres).
/// </summary>
/// <example>
/// local text = SceneObject.Create("Title", ctx.baseCanvas):AddComponent("Text")
/// text.Content = "青石镇 &lt;color=#ffcc00&gt;欢迎&lt;/color&gt;"
/// text.FontSize = 48
/// text:SetAlignment("MiddleCenter")
/// </example>
public static class TextApi
{
    [LuaExport]
    public static string GetAlignment(this Text text) => text.Alignment.ToString();

    /// <summary>Sets the alignment by name: UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter or LowerRight.</summary>
    [LuaExport]
    public static void SetAlignment(this Text text, string alignment) =>
        text.Alignment = Enum.TryParse(alignment, ignoreCase: false, out TextAnchor a) && Enum.IsDefined(a)
            ? a : throw new ArgumentException($"no alignment \"{alignment}\" (use {string.Join(", ", Enum.GetNames<TextAnchor>())})");
}
