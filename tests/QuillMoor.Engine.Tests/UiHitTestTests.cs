/*
 * Checks which graphic a screen point hits when several overlap. Each test builds canvases and
 * images with UiFixture, runs a frame so that they are laid out and ordered, then asks by point
 * for the name of the object on top. Two filters refuse hits: HoleImage inside a circle of its
 * own, and Blocker for whatever lies below it in the hierarchy. The last test also compares the
 * order of hits with the order in which the renderer drew the meshes.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

public sealed class UiHitTestTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Refuses hits inside a circle round its centre: a hole that presses fall through.</summary>
    sealed class HoleImage : Image
    {
        public float holeRadius = 20;

        /// <summary>
        /// A point that can't be mapped onto the rectangle is refused as well. The distance is
        /// measured in local units from the pivot, which Add puts at the centre.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out Vector2 local)
            && local.Length() > holeRadius;
    }

    [Fact]
    public void Hits_go_top_down_by_canvas_order_then_last_drawn_and_skip_what_refuses()
    {
        Vector2 c = ui.ScreenCentre;
        // Made first but sorted above: sorting order beats the order of creation.
        Canvas top = ui.AddOverlayCanvas("top", sortingOrder: 5);
        ui.Add<Image>(top, "topBadge", new Vector2(20, 20), new Vector2(150, 0));
        Canvas main = ui.AddOverlayCanvas("main");
        ui.Add<Image>(main, "back", new Vector2(400, 400));
        Image front = ui.Add<Image>(main, "front", new Vector2(100, 100));
        HoleImage hole = ui.Add<HoleImage>(main, "hole", new Vector2(60, 60), new Vector2(-150, 0));
        Camera camera = ui.AddCamera("cam");
        Canvas behind = ui.AddCameraCanvas("behind", camera);
        // Set far above the other canvases' orders on purpose: it must still lose to them, being a
        // camera canvas.
        behind.SortingOrder = 100;
        ui.Add<Image>(behind, "cameraPanel", new Vector2(1280, 720));
        ui.Host.RunFrames(1);

        Assert.Equal("front", ui.HitAt(c));
        // 75 to the right is outside the front image, which reaches 50, and inside the back one,
        // which reaches 200.
        Assert.Equal("back", ui.HitAt(c + new Vector2(75, 0)));
        Assert.Equal("topBadge", ui.HitAt(c + new Vector2(150, 0)));
        // 25 from the hole's centre is beyond its radius of 20 but within its half-width of 30; 5
        // from the centre falls through to the back image.
        Assert.Equal("hole", ui.HitAt(c + new Vector2(-150 + 25, 0)));
        Assert.Equal("back", ui.HitAt(c + new Vector2(-150 + 5, 0)));
        // Overlays lie over camera canvases whatever their sorting orders.
        Assert.Equal("cameraPanel", ui.HitAt(c + new Vector2(300, 0)));

        var all = new List<RaycastResult>();
        ui.Events.RaycastAll(c, all);
        // The full list runs from the top down. The badge and the hole are missing because neither
        // covers the centre.
        Assert.Equal(new[] { "front", "back", "cameraPanel" }, all.Select(r => r.SceneObject.Name));
        // Overlay hits carry no camera; hits on a camera canvas carry the canvas's own.
        Assert.Null(all[0].EventCamera);
        Assert.Same(camera, all[2].EventCamera);

        // No frame is run between the changes from here on, so each must count in the very next
        // raycast.
        front.RaycastTarget = false;
        Assert.Equal("back", ui.HitAt(c));
        front.RaycastTarget = true;
        front.SceneObject.SetActive(false);
        Assert.Equal("back", ui.HitAt(c));
        front.SceneObject.SetActive(true);
        // As first sibling the front image is drawn before the back one and so lies under it.
        front.Transform.SetAsFirstSibling();
        Assert.Equal("back", ui.HitAt(c));
        // The farthest corner of the 60x60 image is about 42 from its centre, so a radius of 100
        // makes it refuse everywhere.
        hole.holeRadius = 100;
        Assert.Equal("back", ui.HitAt(c + new Vector2(-150 + 25, 0)));
    }

    [Fact]
    public void A_filter_on_an_ancestor_vetoes_hits_below_it()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Image panel = ui.Add<Image>(canvas, "panel", new Vector2(300, 300));
        RectTransform group = UIHierarchy.CreateObject(ui.World, "group", canvas.Transform);
        // The image becomes a child of the group that holds the filter. It is drawn after the
        // panel and would win if the filter let it.
        ui.Add<Image>(group.SceneObject.AddComponent<Blocker>(), "inGroup", new Vector2(100, 100));
        ui.Host.RunFrames(1);

        Assert.Equal("panel", ui.HitAt(ui.ScreenCentre));
        // A disabled filter no longer has a say.
        group.SceneObject.GetComponent<Blocker>()!.Enabled = false;
        Assert.Equal("inGroup", ui.HitAt(ui.ScreenCentre));
        Assert.NotNull(panel);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_order_draws_and_takes_hits_above_its_parent()
    {
        Canvas root = ui.AddOverlayCanvas("root");
        RectTransform popupRect = UIHierarchy.CreateObject(ui.World, "popup", root.Transform);
        Canvas popup = popupRect.SceneObject.AddComponent<Canvas>();
        Image dialog = ui.Add<Image>(popup, "dialog", new Vector2(100, 100));
        Image page = ui.Add<Image>(root, "page", new Vector2(300, 300));
        ui.Host.RunFrames(1);

        // Without its own sorting the popup is part of the root's drawing, under the later page.
        Assert.Equal("page", ui.HitAt(ui.ScreenCentre));
        // Graphics are listed in hierarchy order, the popup's dialog before the later page.
        Assert.Equal(new[] { dialog, page }, root.Graphics);

        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        // The frame regroups the graphics: the dialog leaves the root's list for the popup's.
        ui.Host.RunFrames(1);
        Assert.Equal("dialog", ui.HitAt(ui.ScreenCentre));
        Assert.Equal(new[] { page }, root.Graphics);
        Assert.Equal(new[] { dialog }, popup.Graphics);
        Mesh?[] drawn = ui.Host.Renderer.LastFrame.Where(c => c.Kind == Headless.RenderCallKind.DrawMesh).Select(c => c.Mesh).ToArray();
        // The later mesh is drawn over the earlier one, so this order agrees with the dialog
        // taking the hit.
        Assert.Equal(new[] { page.CanvasMesh, dialog.CanvasMesh }, drawn);
    }

    sealed class Blocker : Component, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }
}
