/*
 * Checks how a scratch card is erased by strokes, when it reports completion and what a reset
 * restores. The constructor builds canvas, card and front component, links the front to its child
 * and records both callbacks in a list. Tests then either call Draw with card coordinates or move
 * a simulated pointer in screen coordinates and run frames. Results are read from the child's
 * colour array, stored row by row as y * 100 + x, and from the points left in checkPosList.
 */
using System.Numerics;
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.UI;

/// <summary>A 100 x 60 scratch card in the middle of a 1280 x 720 overlay canvas, its picture opaque red but for one transparent column.</summary>
public sealed class UIEraserTextureTests : IDisposable
{
    readonly ClientWorld w = new(0.1f);
    readonly UIEraserTexture front;
    readonly UIEraserTextureChild child;
    readonly Texture2D picture = new(100, 60);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty, and its content
    /// shows which callback ran and how often.
    /// </summary>
    readonly List<string> calls = new();

    public UIEraserTextureTests()
    {
        w.World.Screen.Width = 1280;
        w.World.Screen.Height = 720;
        EventSystem.Create(w.World);
        SceneObject canvasObject = w.World.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        RectTransform rect = UIHierarchy.CreateObject(w.World, "Card", canvasObject.Transform);
        rect.SizeDelta = new Vector2(100, 60);
        picture.Fill(new Color(1, 0, 0, 1));
        // Column 0 gives 60 transparent pixels, which is why Erased() returns 60 before any
        // stroke.
        for (int y = 0; y < 60; y++)
        {
            picture.SetPixel(0, y, new Color(0, 0, 0, 0));
        }
        RawImage raw = rect.SceneObject.AddComponent<RawImage>();
        raw.Texture = picture;
        raw.Material = new Material(w.World.Graphics.DefaultShader);
        child = rect.SceneObject.AddComponent<UIEraserTextureChild>();
        front = w.World.CreateObject("Front").AddComponent<UIEraserTexture>();
        front.childCom = child;
        front.SetCallBack(() => calls.Add("first press"), () => calls.Add("complete"));
        // The step has to precede the tests, some of which read child.colors without running a
        // frame of their own first.
        w.Host.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Entry 0 is left out, and slots holding errorPos carry no point; what remains are the points
    /// tested for the latest move.
    /// </summary>
    Vector2[] Tested() => child.checkPosList.Skip(1).Where(p => p != UIEraserTextureChild.errorPos).ToArray();

    int Erased() => child.colors.Count(c => c.a == 0);

    /// <summary>
    /// A move of 25 is tested at its fifths, 5 apart, and one of 200 at its tenths, 20 apart, both
    /// without the two ends. A move of 8 tests the new point alone.
    /// </summary>
    [Theory]
    // distance of the move: the points tested, as distances back from the new point
    [InlineData(8f, new[] { 0f })]
    [InlineData(25f, new[] { 5f, 10f, 15f, 20f })]
    [InlineData(200f, new[] { 20f, 40f, 60f, 80f, 100f, 120f, 140f, 160f, 180f })]
    public void A_move_tests_points_spread_back_to_the_previous_one(float distance, float[] back)
    {
        child.brushScale = 300; // keeps every point inside the area
        child.Draw(new Vector2(0, 30));
        child.Draw(new Vector2(distance, 30));
        Assert.Equal(back, Tested().Select(p => MathF.Round(distance - p.X, 3)));
    }

    [Fact]
    public void A_long_stroke_with_the_default_brush_stays_continuous_and_points_far_outside_are_dropped()
    {
        child.Draw(new Vector2(-150, 30));
        child.Draw(new Vector2(50, 30));
        // The points 20 apart run from 30 back to -30: the middle row is erased to about 60 without a gap. The
        // new point itself gave its slot to the first point back, so past 60 nothing is erased.
        Assert.Equal([], Enumerable.Range(0, 60).Where(x => child.colors[30 * 100 + x].a != 0));
        Assert.Equal(255, child.colors[30 * 100 + 62].a);
        Assert.DoesNotContain(Tested(), p => p.X < -30);
    }

    [Fact]
    public void Presses_erase_along_the_pointer_and_the_first_press_callback_fires_once()
    {
        // The card covers x 590 to 690 and y 330 to 390 on the screen, so this press lands on card
        // point (0, 30) and the move below ends at (50, 30).
        w.Host.Input.PointerDown(590, 360);
        w.Host.RunFrames(2);
        w.Host.Input.MovePointer(640, 360);
        w.Host.RunFrames(2);
        w.Host.Input.PointerUp();
        w.Host.RunFrames(1);
        // Releasing puts lastPos back to errorPos, so no previous point is left for the next press
        // to join up with.
        Assert.Equal(UIEraserTextureChild.errorPos, child.lastPos);
        Assert.Equal(0, child.colors[30 * 100 + 1].a);
        Assert.Equal(0, child.colors[30 * 100 + 50].a);
        Assert.Equal(255, child.colors[30 * 100 + 99].a);
        Assert.Equal(0, child.texRender!.GetPixel(50, 30).A8);
        Assert.Same(child.texRender, child.image!.Material!.GetTexture(UIEraserTextureChild.REND_TEX));
        w.Host.Input.PointerDown(590, 360);
        w.Host.RunFrames(2);
        Assert.Equal(["first press"], calls);
    }

    /// <summary>
    /// A fraction of 1 asks for all 6000 pixels, so reaching the fraction exactly is enough. A
    /// brush of 200 at the centre covers the corners, about 58 away; 0.8 asks for 4800, which a
    /// brush of 30 does not reach.
    /// </summary>
    [Theory]
    // completion fraction; brush; how many pixels of the 6000 the stroke erases decides
    [InlineData(0f, 1, true)]
    [InlineData(0.8f, 30, false)]
    [InlineData(1f, 200, true)]
    public void Completion_counts_erased_pixels_including_those_transparent_from_the_start(float comPer, int brush, bool complete)
    {
        Assert.Equal(60, Erased());
        front.SetComPer(comPer);
        front.SetBrushScale(brush);
        child.Draw(new Vector2(50, 30));
        Assert.Equal(complete, child.isComplete);
        // Draw is called without a press, so "first press" is not expected in the list.
        Assert.Equal(complete ? ["complete"] : [], calls);
    }

    [Fact]
    public void After_completion_reset_shows_the_picture_again_but_it_can_no_longer_be_erased()
    {
        front.SetComPer(0f);
        child.Draw(new Vector2(50, 30));
        Assert.True(child.isComplete);
        front.Reset();
        Assert.Equal(60, Erased());
        // Reset restores the pixels but does not start a new round: a press on the card's centre
        // leaves the count at 60 and adds no "first press" either.
        child.PointerDown(new Vector2(640, 360));
        w.Host.RunFrames(2);
        Assert.Equal(60, Erased());
        Assert.Equal(["complete"], calls);
    }
}
