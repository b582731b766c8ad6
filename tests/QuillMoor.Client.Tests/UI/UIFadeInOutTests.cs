/*
 * Checks fading a page in and out through the alpha of its own image and of a child's image. The
 * tests start a fade, let the host run frames and then read alpha, active state and fadeType.
 * Fading in activates the page first, while fading out deactivates it at the end.
 */
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.UI;

public sealed class UIFadeInOutTests : IDisposable
{
    readonly ClientWorld w = new(0.1f);
    readonly SceneObject page;
    readonly Image back, front;
    readonly UIFadeInOut fade;

    public UIFadeInOutTests()
    {
        SceneObject canvasObject = w.World.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        page = UIHierarchy.CreateObject(w.World, "Page", canvasObject.Transform).SceneObject;
        back = page.AddComponent<Image>();
        front = UIHierarchy.CreateObject(w.World, "Picture", page.Transform).SceneObject.AddComponent<Image>();
        back.Color = new Color(1, 0, 0, 1);
        fade = page.AddComponent<UIFadeInOut>();
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Fade_in_starts_a_hidden_object_transparent_and_ends_opaque_keeping_the_colour()
    {
        page.SetActive(false);
        fade.FadeIn(0.5f);
        Assert.True(page.ActiveSelf);
        Assert.Equal((0f, 0f), (back.Color.a, front.Color.a));
        w.Host.RunFrames(3);
        // Two advances of 0.1 in a fade of 0.5 give 0.4; three would give 0.6 and fall outside the
        // range.
        Assert.InRange(back.Color.a, 0.3f, 0.5f);
        Assert.Equal(1f, back.Color.r);
        w.Host.RunFrames(4);
        Assert.Equal((1f, 1f), (back.Color.a, front.Color.a));
        // A fadeType of 0 means that no fade is running any more.
        Assert.Equal(0, fade.fadeType);
    }

    [Fact]
    public void Fade_out_ends_by_deactivating_and_a_time_of_zero_never_progresses()
    {
        fade.FadeOut(0.2f);
        w.Host.RunFrames(4);
        Assert.False(page.ActiveSelf);

        page.SetActive(true);
        // With a time of 0 the fade stays at its starting value: alpha 1 and still active when
        // fading out, alpha 0 when fading in. It is no shortcut to the end state.
        fade.FadeOut(0f);
        w.Host.RunFrames(5);
        Assert.True(page.ActiveSelf);
        Assert.Equal(1f, front.Color.a);
        fade.FadeIn(0f);
        w.Host.RunFrames(5);
        Assert.Equal(0f, front.Color.a);
    }
}
