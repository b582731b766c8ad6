using System.Numerics;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(RectTransform), nameof(RectTransform.StretchToParent), nameof(RectTransform.SetSize))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// The rectangle of a user-interface object in its parent's: anchors (fractions of the parent's size, 0..1),
/// pivot (the point it turns round, fractions of its own size), the anchored position of the pivot and the
/// size beyond the anchors' distance. Get it with obj:GetOrAddComponent("RectTransform").
/// </summary>
/// <example>
/// local rect = button:GetOrAddComponent("RectTransform")
/// rect:SetAnchors(0.5, 0.2, 0.5, 0.2)
/// rect:SetSize(240, 64)
/// rect:SetAnchoredPosition(0, 0)
/// </example>
public static class RectTransformApi
{
    [LuaExport]
    public static Vector2 GetAnchorMin(this RectTransform r) => r.AnchorMin;

    [LuaExport]
    public static void SetAnchorMin(this RectTransform r, Vector2 anchor) => r.AnchorMin = anchor;

    [LuaExport]
    public static Vector2 GetAnchorMax(this RectTransform r) => r.AnchorMax;

    [LuaExport]
    public static void SetAnchorMax(this RectTransform r, Vector2 anchor) => r.AnchorMax = anchor;

    /// <summary>Both anchors at once: the lower-left and upper-right corner of the parent's area.</summary>
    [LuaExport]
    public static void SetAnchors(this RectTransform r, float minX, float minY, float maxX, float maxY)
    {
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
    }

    [LuaExport]
    public static Vector2 GetPivot(this RectTransform r) => r.Pivot;

    [LuaExport]
    public static void SetPivot(this RectTransform r, Vector2 pivot) => r.Pivot = pivot;

    /// <summary>Where the pivot is relative to the anchors.</summary>
    [LuaExport]
    public static Vector2 GetAnchoredPosition(this RectTransform r) => r.AnchoredPosition;

    [LuaExport]
    public static void SetAnchoredPosition(this RectTransform r, Vector2 position) => r.AnchoredPosition = position;

    [LuaExport]
    public static Vector2 GetSizeDelta(this RectTransform r) => r.SizeDelta;

    [LuaExport]
    public static void SetSizeDelta(this RectTransform r, Vector2 size) => r.SizeDelta = size;

    /// <summary>The rectangle's width and height as laid out now.</summary>
    [LuaExport]
    public static Vector2 GetSize(this RectTransform r) => r.Size;

    /// <summary>The rectangle in its own space: x, y of its lower-left corner relative to the pivot, width, height.</summary>
    [LuaExport]
    public static QuillMoor.Engine.Rect GetRect(this RectTransform r) => r.Rect;
}
