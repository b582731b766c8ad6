/*
 * Follows pointer input from the screen to the object that receives it, through a UiFixture with a
 * world, a host and canvases. Interface graphics are tried first; where none takes the pointer,
 * the camera ray looks for a collider in the world behind. Probe components record the events that
 * arrive, and tests compare these lists after running frames, since queued input has no effect
 * until a frame handles it. The last test follows the same input into a button's state and tint.
 */
using System.Numerics;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests;

public sealed class PointerRoutingTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Records the pointer events that reach its object.</summary>
    sealed class TapProbe : Component
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Holds only the latest event; it is null until one arrives.
        /// </summary>
        public PointerEvent? last;

        protected internal override void OnPointerDown(PointerEvent pointer) => Record("down", pointer);

        protected internal override void OnPointerUp(PointerEvent pointer) => Record("up", pointer);

        protected internal override void OnPointerClick(PointerEvent pointer) => Record("click", pointer);

        void Record(string what, PointerEvent pointer)
        {
            events.Add(what);
            last = pointer;
        }
    }

    /// <summary>A graphic whose hit test always says no (the hole of a tutorial mask, say).</summary>
    sealed class SeeThroughImage : Image
    {
        public bool seeThrough = true;

        /// <summary>
        /// While seeThrough is set the base test is not asked at all; otherwise the usual hit test
        /// decides.
        /// </summary>
        public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) => !seeThrough && base.Raycast(screenPoint, eventCamera);
    }

    [Fact]
    public void Clicks_reach_the_button_or_pass_through_to_the_collider_behind()
    {
        Camera camera = ui.AddCamera("main");
        SceneObject ground = ui.World.CreateObject("ground");
        // At 100 pixels per unit this box reaches 400 pixels to each side of the centre and 200 up
        // and down, so it lies behind every point clicked below.
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(8, 4);
        TapProbe world = ground.AddComponent<TapProbe>();

        Canvas canvas = ui.AddOverlayCanvas("canvas");
        SeeThroughImage face = ui.Add<SeeThroughImage>(canvas, "button", new Vector2(200, 80));
        face.seeThrough = false;
        Button button = face.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var listened = new List<string>();
        ClickListener listener = ClickListener.Get(face.SceneObject);
        listener.Click += e => listened.Add("click on " + e.PressObject!.Name);
        // The icon covers x -80 to -40 from the centre, inside the button's -100 to 100. It has no
        // handler, so a press on it goes up to its parent.
        ui.Add<Image>(face, "icon", new Vector2(40, 40), new Vector2(-60, 0));
        ui.Host.RunFrames(1);

        // On the button and on its child icon (which takes no events itself): the button's object receives.
        ui.Click(ui.ScreenCentre);
        ui.Click(ui.ScreenCentre + new Vector2(-60, 0));
        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "click on button", "click on button" }, listened);
        Assert.Empty(world.events);

        // Beside the button: the world under the camera ray, with the hit point.
        ui.Click(ui.ScreenCentre + new Vector2(200, -100));
        // The point lies 100 pixels below the centre and the button reaches only 40, so the ray
        // passes on to the ground at world (2, -1).
        Assert.Equal(new[] { "down", "up", "click" }, world.events);
        Assert.Same(ground, world.last!.CurrentObject);
        Assert.Same(ground, world.last.PressObject);
        Assert.Equal(2f, world.last.WorldPosition.X, 3);
        Assert.Equal(-1f, world.last.WorldPosition.Y, 3);

        // A graphic whose hit test says no lets the click through to the world.
        world.events.Clear();
        face.seeThrough = true;
        // An offset of 30 lies on the button but clear of the icon, whose own hit test would still
        // say yes.
        ui.Click(ui.ScreenCentre + new Vector2(30, 0));
        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "down", "up", "click" }, world.events);

        // A disabled button still takes the press, so nothing behind it gets it.
        world.events.Clear();
        face.seeThrough = false;
        button.Interactable = false;
        ui.Click(ui.ScreenCentre + new Vector2(30, 0));
        Assert.Equal(2, clicks);
        Assert.Empty(world.events);
        Assert.NotNull(camera);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_receiver_without_a_drag()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Image a = ui.Add<Image>(canvas, "a", new Vector2(100, 100), new Vector2(-200, 0));
        Image b = ui.Add<Image>(canvas, "b", new Vector2(100, 100), new Vector2(200, 0));
        TapProbe pa = a.SceneObject.AddComponent<TapProbe>();
        TapProbe pb = b.SceneObject.AddComponent<TapProbe>();
        Vector2 onA = ui.ScreenCentre + new Vector2(-200, 0);
        Vector2 onB = ui.ScreenCentre + new Vector2(200, 0);

        // Pressed on a, released on b: a gets down and up, nobody a click.
        ui.Host.Input.PointerDown(onA.X, onA.Y);
        ui.Host.Input.MovePointer(onB.X, onB.Y);
        ui.Host.Input.PointerUp();
        ui.Host.RunFrames(3);
        Assert.Equal(new[] { "down", "up" }, pa.events);
        Assert.Empty(pb.events);
        // The up event goes to the object that was pressed, while CurrentObject names what lies
        // under the pointer at that moment, here b.
        Assert.Same(b.SceneObject, pa.last!.CurrentObject);

        // Pressed on a, moved inside a past the drag threshold: no click for a receiver of drags.
        pa.events.Clear();
        DragProbe drag = a.SceneObject.AddComponent<DragProbe>();
        // The pointer travels 60 pixels, from -30 to 30, and stays within the 50 that a reaches to
        // each side. Leaving the graphic therefore cannot be the reason the click is missing.
        ui.Host.Input.PointerDown(onA.X - 30, onA.Y);
        ui.Host.Input.MovePointer(onA.X + 30, onA.Y);
        ui.Host.Input.PointerUp();
        ui.Host.RunFrames(3);
        Assert.Equal(new[] { "down", "up" }, pa.events);
        // The probe would record a drag event as well, so the list also shows that none came
        // between begin and end.
        Assert.Equal(new[] { "begin", "end" }, drag.events);

        // A short wobble stays a click.
        pa.events.Clear();
        ui.Host.Input.PointerDown(onA.X, onA.Y);
        // The drag probe is still attached here; 3 pixels simply stay under the threshold, so the
        // click survives.
        ui.Host.Input.MovePointer(onA.X + 3, onA.Y);
        ui.Host.Input.PointerUp();
        ui.Host.RunFrames(3);
        Assert.Equal(new[] { "down", "up", "click" }, pa.events);
    }

    sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();

        public void OnBeginDrag(PointerEvent pointer) => events.Add("begin");

        public void OnDrag(PointerEvent pointer) => events.Add("drag");

        public void OnEndDrag(PointerEvent pointer) => events.Add("end");
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        Canvas canvas = ui.AddOverlayCanvas("canvas");
        Image face = ui.Add<Image>(canvas, "button", new Vector2(100, 100));
        Button button = face.SceneObject.AddComponent<Button>();
        // With no fade the tint has its final value as soon as the state changes, so it can be
        // compared without waiting.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };

        ui.Host.Input.MovePointer(ui.ScreenCentre.X, ui.ScreenCentre.Y);
        ui.Host.RunFrames(1);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        ui.Host.Input.PointerDown(ui.ScreenCentre.X, ui.ScreenCentre.Y);
        ui.Host.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(ColorBlock.Default.Pressed, face.Tint);
        // The tint reaches the mesh when the graphic is rebuilt. Both colours are compared as
        // Color32, because the vertices are checked at that precision.
        face.Rebuild();
        Assert.Equal((Color32)ColorBlock.Default.Pressed, (Color32)face.CanvasMesh.Vertices[0].color);

        ui.Host.Input.PointerUp();
        // The corner (0, 0) lies off the button, so after the release it returns to Normal and not
        // to Highlighted.
        ui.Host.Input.MovePointer(0, 0);
        ui.Host.RunFrames(2);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        // Turning Interactable off changes the tint at once, without another frame.
        button.Interactable = false;
        Assert.Equal(ColorBlock.Default.Disabled, face.Tint);
    }
}
