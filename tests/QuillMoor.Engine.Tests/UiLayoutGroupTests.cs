/*
 * Checks where horizontal, vertical and grid layout groups put their children, and that nested
 * groups are settled from the outside in. The theory builds a panel and four children from its
 * case, runs one frame and turns the resulting corners into a string to compare with the expected
 * places. Groups do their work during the frame, so settings and children must be in place before
 * it and places are read only after it.
 */
using System.Globalization;
using System.Numerics;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

/// <summary>
/// Layout groups on a 400×200 panel with padding 10 left, 20 right, 5 top, 15 bottom (a free area of 370×180)
/// and children A 100×40, B 50×60, an inactive C and D 60×20. Places are "x,y,w,h" from the panel's upper-left
/// corner, y downwards, as the canvas leaves them after a frame.
/// </summary>
public sealed class UiLayoutGroupTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// In the centred row, widths 100, 50 and 60 with two gaps of 10 take 230, so A starts at 10 +
    /// (370 - 230) / 2 = 80 and, being 40 high, at 5 + (180 - 40) / 2 = 75. With control on, each
    /// child gets (370 - 20) / 3 = 116.67 of the width and the full height. The grid of two columns
    /// is 210 by 105, so at the lower right it starts at 380 - 210 = 170 and 185 - 105 = 80.
    /// </summary>
    [Theory]
    [InlineData("row", "UpperLeft", false, "10,5,100,40 120,5,50,60 180,5,60,20")]
    [InlineData("row", "MiddleCenter", false, "80,75,100,40 190,65,50,60 250,85,60,20")]
    [InlineData("row", "UpperLeft", true, "10,5,116.67,180 136.67,5,116.67,180 263.33,5,116.67,180")]
    [InlineData("column", "LowerRight", false, "280,45,100,40 330,95,50,60 320,165,60,20")]
    [InlineData("column", "UpperCenter", true, "10,5,370,53.33 10,68.33,370,53.33 10,131.67,370,53.33")]
    [InlineData("grid", "UpperLeft", false, "10,5,100,50 120,5,100,50 230,5,100,50")]
    [InlineData("grid 2 columns", "LowerRight", false, "170,80,100,50 280,80,100,50 170,135,100,50")]
    public void Children_are_placed_in_order_inside_the_padding(string kind, string alignment, bool control, string expected)
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        RectTransform panel = UIHierarchy.CreateObject(ui.World, "Panel", canvas.Transform);
        panel.SizeDelta = new Vector2(400, 200);
        // Any kind other than row or column makes a grid.
        LayoutGroup group = kind switch
        {
            "row" => panel.SceneObject.AddComponent<HorizontalLayoutGroup>(),
            "column" => panel.SceneObject.AddComponent<VerticalLayoutGroup>(),
            _ => panel.SceneObject.AddComponent<GridLayoutGroup>(),
        };
        group.Padding = new Padding(10, 20, 5, 15);
        group.ChildAlignment = Enum.Parse<TextAnchor>(alignment);
        if (group is LinearLayoutGroup linear)
        {
            linear.Spacing = 10;
            linear.ChildControlWidth = linear.ChildControlHeight = control;
        }
        if (group is GridLayoutGroup grid)
        {
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(10, 5);
            // With a count of 0 the three cells stand in one row: 3 x 100 and two gaps of 10 take
            // 320 of the 370 available. With 2 the third cell wraps to a second row.
            grid.ColumnCount = kind.Contains('2') ? 2 : 0;
        }
        var children = new List<RectTransform>();
        foreach ((string name, float w, float h) in new[] { ("A", 100f, 40f), ("B", 50f, 60f), ("C", 80f, 80f), ("D", 60f, 20f) })
        {
            RectTransform child = UIHierarchy.CreateObject(ui.World, name, panel.Transform);
            child.SizeDelta = new Vector2(w, h);
            // A pivot off the centre: the group places the rectangle, wherever its pivot is.
            child.Pivot = new Vector2(0.25f, 0.75f);
            children.Add(child);
        }
        // C stays in the hierarchy but gets neither a place nor a gap, so D follows straight after
        // B.
        children[2].SceneObject.SetActive(false);

        ui.Host.RunFrames(1);

        // Corners 0, 1 and 2 are lower left, upper left and upper right. World y runs upwards, so
        // the child's top is subtracted from the panel's to count downwards.
        Vector3[] p = panel.GetWorldCorners();
        string places = string.Join(' ', children.Where(c => c.SceneObject.ActiveSelf).Select(c =>
        {
            Vector3[] q = c.GetWorldCorners();
            // Rounding to two decimals hides float noise, and the invariant culture keeps the
            // point as decimal separator on every machine.
            return string.Join(',', new[] { q[1].X - p[1].X, p[1].Y - q[1].Y, q[2].X - q[1].X, q[1].Y - q[0].Y }
                .Select(v => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture)));
        }));
        Assert.Equal(expected, places);
    }

    [Fact]
    public void A_group_inside_a_group_is_arranged_in_the_size_its_parent_gave_it()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        RectTransform outer = UIHierarchy.CreateObject(ui.World, "Outer", canvas.Transform);
        outer.SizeDelta = new Vector2(300, 100);
        var column = outer.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = true;
        RectTransform inner = UIHierarchy.CreateObject(ui.World, "Inner", outer.Transform);
        var row = inner.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = true;
        RectTransform cell = UIHierarchy.CreateObject(ui.World, "Cell", inner.Transform);
        UIHierarchy.CreateObject(ui.World, "Other", inner.Transform);

        // One frame has to settle both levels: the inner row can split its width only once the
        // column has set it.
        ui.Host.RunFrames(1);

        Assert.Equal(new Vector2(300, 100), inner.Size);
        // The column's only child fills the whole 300x100, and the row halves that between its two
        // cells.
        Assert.Equal(new Vector2(150, 100), cell.Size);
    }
}
