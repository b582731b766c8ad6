/*
 * Checks the geometry of RectTransform: conversion between screen and local points, and how
 * anchored rectangles follow their parent. The first test works out the expected pixels from
 * pivot, offset and canvas scale, and compares them through a camera and then on an overlay. The
 * second resizes a panel and then the screen, running a frame after each resize before it reads
 * the children again. LocalXY and Offset give a child's place in its parent's space.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

public sealed class UiLayoutTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    // pivot, reference resolution (0 = none): the rectangle 200x100 has its pivot 100, 50 canvas units right of
    // and above the screen centre; with a 640x360 reference every canvas unit is two pixels.
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 640f, 2f)]
    public void Screen_and_local_points_convert_through_the_canvas_camera(float pivotX, float pivotY, float reference, float scale)
    {
        Camera camera = ui.AddCamera("uiCamera");
        Canvas canvas = ui.AddCameraCanvas("canvas", camera);
        if (reference > 0)
        {
            // 640 gives a height of 360, the same 16:9 shape as the 1280x720 screen, so width and
            // height both yield a scale of 2.
            canvas.ReferenceResolution = new Vector2(reference, reference * 9 / 16);
        }
        var pivot = new Vector2(pivotX, pivotY);
        Image image = ui.Add<Image>(canvas, "box", new Vector2(200, 100), new Vector2(100, 50), pivot);
        ui.Host.RunFrames(1);
        RectTransform rect = image.RectTransform;
        Assert.Equal(scale, canvas.ScaleFactor, 3);

        // At scale 2 the pivot lies at 640 + 200 and 360 + 100, which is (840, 460).
        Vector2 pivotOnScreen = ui.ScreenCentre + new Vector2(100, 50) * scale;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pivotOnScreen + new Vector2(20, 30), camera, out Vector2 local));
        // Twenty and thirty pixels are 10 and 15 canvas units at scale 2. The next check converts
        // back and must arrive at the same pixel.
        Near(new Vector2(20, 30) / scale, local);
        Near(pivotOnScreen + new Vector2(20, 30), RectTransformUtility.LocalPointToScreenPoint(rect, local, camera));

        Vector3[] corners = rect.GetWorldCorners();
        // With pivot 0.25, 0.5 at scale 2, a quarter of 400 pixels and half of 200 are taken off
        // (840, 460), giving (740, 360).
        Vector2 bottomLeft = pivotOnScreen - new Vector2(200 * pivotX, 100 * pivotY) * scale;
        Near(bottomLeft, RectTransformUtility.WorldToScreenPoint(camera, corners[0]));
        Near(bottomLeft + new Vector2(0, 100) * scale, RectTransformUtility.WorldToScreenPoint(camera, corners[1]));
        Near(bottomLeft + new Vector2(200, 100) * scale, RectTransformUtility.WorldToScreenPoint(camera, corners[2]));
        // One pixel inside the corner counts as contained, one pixel outside does not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, bottomLeft + new Vector2(1, 1), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, bottomLeft - new Vector2(1, 1), camera));

        // The same rectangle on an overlay canvas: world units are screen pixels, no camera.
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // The canvas needs a frame to move its rectangle from the camera's plane to screen pixels.
        ui.Host.RunFrames(1);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pivotOnScreen + new Vector2(20, 30), null, out local));
        Near(new Vector2(20, 30) / scale, local);
    }

    [Fact]
    public void Anchored_children_follow_their_parent_and_keep_moves_made_on_the_transform()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Image panel = ui.Add<Image>(canvas, "panel", new Vector2(400, 200));
        RectTransform fill = ui.Add<Image>(panel, "fill", Vector2.Zero).RectTransform;
        fill.StretchToParent(left: 10, bottom: 20, right: 30, top: 40);
        RectTransform corner = ui.Add<Image>(panel, "corner", new Vector2(50, 50), pivot: Vector2.One).RectTransform;
        // Both anchors and the pivot are at the upper right, so the anchored position is the gap
        // between the two upper-right corners.
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-5, -5);

        // The panel spans -200 to 200 by -100 to 100. Margins of 10 and 20 put the lower left at
        // -190, -80, and 400 - 40 by 200 - 60 leaves 360x140. These values are read before any
        // frame has run.
        Assert.Equal(new Rect(-190, -80, 360, 140), Offset(fill));
        Assert.Equal(new Vector2(195, 95), LocalXY(corner));

        panel.RectTransform.SizeDelta = new Vector2(600, 300);
        ui.Host.RunFrames(1);
        // The margins stay and the size grows with the panel: 600 - 40 by 300 - 60.
        Assert.Equal(new Rect(-290, -130, 560, 240), Offset(fill));
        Assert.Equal(new Vector2(295, 145), LocalXY(corner));

        // A move on the transform is taken over as a change of the anchored position.
        corner.Transform.LocalPosition += new Vector3(-10, 0, 0);
        // The anchored x goes from -5 to -15, so the move outlives the next resize: 200 - 15 =
        // 185.
        Assert.Equal(new Vector2(-15, -5), corner.AnchoredPosition);
        panel.RectTransform.SizeDelta = new Vector2(400, 200);
        ui.Host.RunFrames(1);
        Assert.Equal(new Vector2(185, 95), LocalXY(corner));

        // The canvas rectangle is the screen, so a child stretched over it follows a resized window.
        RectTransform cover = ui.Add<Image>(canvas, "cover", Vector2.Zero).RectTransform;
        cover.StretchToParent();
        ui.World.Screen.Width = 1000;
        ui.Host.RunFrames(1);
        Assert.Equal(new Vector2(1000, 720), cover.Size);
    }

    /// <summary>
    /// The position of the rectangle's pivot, measured from the parent's.
    /// </summary>
    static Vector2 LocalXY(RectTransform r) => new(r.Transform.LocalPosition.X, r.Transform.LocalPosition.Y);

    /// <summary>The rectangle in the parent's space.</summary>
    static Rect Offset(RectTransform r)
    {
        // Rect is relative to its own pivot, so the pivot's place is added. For the fill, -180,
        // -70 plus -10, -10 gives -190, -80.
        Rect own = r.Rect;
        Vector2 at = LocalXY(r);
        return new Rect(own.x + at.X, own.y + at.Y, own.width, own.height);
    }
}
