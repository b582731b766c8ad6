using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(Graphic), nameof(Graphic.RaycastTarget))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// What texts and images share: a colour (red, green, blue, alpha, each 0..1) and whether the pointer hits it
/// (RaycastTarget; a graphic that is no target lets presses through to what lies below).
/// </summary>
/// <example>
/// local image = obj:GetComponent("Image")
/// image:SetColor(1, 0.5, 0, 1)
/// image:SetColorHex("#ffcc00")
/// image.RaycastTarget = false
/// </example>
public static class GraphicApi
{
    [LuaExport]
    public static Color GetColor(this Graphic g) => g.Color;

    [LuaExport]
    public static void SetColor(this Graphic g, Color color) => g.Color = color;

    /// <summary>Sets the colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    [LuaExport]
    public static void SetColorHex(this Graphic g, string hex) => g.Color = Color.FromHex(hex);
}
