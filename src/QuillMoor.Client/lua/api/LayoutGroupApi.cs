using System.Numerics;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(LayoutGroup), nameof(LayoutGroup.Arrange))]
[assembly: LuaExportMembers(typeof(LinearLayoutGroup),
    nameof(LinearLayoutGroup.Spacing), nameof(LinearLayoutGroup.ChildControlWidth), nameof(LinearLayoutGroup.ChildControlHeight))]
[assembly: LuaExportMembers(typeof(GridLayoutGroup), nameof(GridLayoutGroup.ColumnCount))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Places the rectangles of its object's active children, in child order, inside the object's rectangle less
/// the padding: a HorizontalLayoutGroup in a row, a VerticalLayoutGroup in a column (Spacing between them; with
/// ChildControlWidth / ChildControlHeight the group sizes them: they share the length and fill across), a
/// GridLayoutGroup in cells of one size, row by row (ColumnCount 0 fits as many columns as the width holds).
/// ChildAlignment places the block (UpperLeft … LowerRight). The canvas arranges before every draw; call
/// Arrange to read the children's places in the same frame.
/// </summary>
/// <example>
/// local bar = SceneObject.Create("Buttons", ctx.baseCanvas)
/// bar:GetOrAddComponent("RectTransform"):SetSize(600, 80)
/// local row = bar:AddComponent("HorizontalLayoutGroup")
/// row.Spacing = 20
/// row:SetPadding(10, 10, 10, 10)
/// row:SetChildAlignment("MiddleCenter")
/// row.ChildControlWidth, row.ChildControlHeight = true, true
/// </example>
public static class LayoutGroupApi
{
    /// <summary>The space kept free inside the edges: left, right, top, bottom.</summary>
    [LuaExport]
    public static Padding GetPadding(this LayoutGroup group) => group.Padding;

    [LuaExport]
    public static void SetPadding(this LayoutGroup group, Padding padding) => group.Padding = padding;

    [LuaExport]
    public static string GetChildAlignment(this LayoutGroup group) => group.ChildAlignment.ToString();

    /// <summary>Sets the block's alignment by name: UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter or LowerRight.</summary>
    [LuaExport]
    public static void SetChildAlignment(this LayoutGroup group, string alignment) =>
        group.ChildAlignment = Enum.TryParse(alignment, ignoreCase: false, out TextAnchor a) && Enum.IsDefined(a)
            ? a : throw new ArgumentException($"no alignment \"{alignment}\" (use {string.Join(", ", Enum.GetNames<TextAnchor>())})");

    /// <summary>The size of a grid's cells.</summary>
    [LuaExport]
    public static Vector2 GetCellSize(this GridLayoutGroup grid) => grid.CellSize;

    [LuaExport]
    public static void SetCellSize(this GridLayoutGroup grid, Vector2 size) => grid.CellSize = size;

    /// <summary>The space between a grid's columns and between its rows.</summary>
    [LuaExport]
    public static Vector2 GetSpacing(this GridLayoutGroup grid) => grid.Spacing;

    [LuaExport]
    public static void SetSpacing(this GridLayoutGroup grid, Vector2 spacing) => grid.Spacing = spacing;
}
