/*
 * Checks the boot screen by its pixels, and the screenshot helper itself. Both tests use the
 * window shared through the collection and hand CheckScreenshot a callback that inspects the
 * picture. The first waits for the bar to be partly filled, because it needs both filled and
 * unfilled pixels.
 */
using QuillMoor.Desktop;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class FirstScreenTests
{
    readonly WindowFixture w;

    public FirstScreenTests(WindowFixture window) => w = window;

    [Fact]
    public void Screenshot_shows_the_clear_colour_and_a_bar_filling_as_the_timer_manager_ticks()
    {
        BootScreen screen = w.World.Find("BootScreen")!.GetComponent<BootScreen>()!;
        // The manager timer's first tick comes one real second after it was created.
        w.StepUntil(() => screen.Progress >= 0.3f, "the bar to fill past 30%");
        Assert.True(screen.Progress < 1f, "the bar filled before the check; the screenshot would not show its unfilled part");

        w.CheckScreenshot("first-screen.png", px =>
        {
            // The canvas's reference resolution is the window's, so canvas units are pixels.
            int barY = (int)(720 * BootScreen.BAR_ANCHOR_Y);
            int left = (int)(640 - BootScreen.barSize.X / 2);
            // The fill grows from the left edge: at progress 0.5 it ends at the window's middle, x
            // = 640.
            int filledTo = left + (int)(BootScreen.barSize.X * screen.Progress);
            int right = (int)(640 + BootScreen.barSize.X / 2);

            px.AssertColor(5, 5, ClientBoot.cameraColor);
            px.AssertColor(1275, 715, ClientBoot.cameraColor);
            // Samples lie 4 pixels inside each part, clear of its edges and of rounding in the
            // positions.
            px.AssertColor(left + 4, barY, BootScreen.fillColor);
            px.AssertColor(filledTo - 4, barY, BootScreen.fillColor);
            px.AssertColor(right - 4, barY, BootScreen.trackColor);
            // Just above the bar the background must show, which bounds the bar's height.
            px.AssertColor(640, barY + 20, ClientBoot.cameraColor);

            // The text drew something: bright glyph pixels in its box, above the bar and nowhere else near it.
            Assert.Equal(BootScreen.TEXT, screen.Label!.Content);
            int textY = (int)(720 * BootScreen.TEXT_ANCHOR_Y);
            int bright = 0;
            // The box is 600 wide and 48 high, centred on the text's anchor.
            for (int y = textY - 24; y < textY + 24; y++)
            {
                for (int x = 640 - 300; x < 640 + 300; x++)
                {
                    if (px[x, y].R > 160 && px[x, y].G > 160 && px[x, y].B > 160)
                    {
                        bright++;
                    }
                }
            }
            // At least 200 bright pixels prove that glyphs drew; the upper limit, 14400, is half
            // the box, so a solid bright block fails.
            Assert.InRange(bright, 200, 600 * 48 / 2);
        });
    }

    [Fact]
    public void A_screenshot_stays_in_the_test_results_only_when_its_check_fails()
    {
        string passed = Path.Combine(WindowFixture.ScreenshotFolder, "passes.png");
        string failed = Path.Combine(WindowFixture.ScreenshotFolder, "fails.png");
        // A file left by an earlier run would make the check below pass without a new one.
        File.Delete(failed);

        w.CheckScreenshot("passes.png", px => Assert.Equal(1280, px.Width));
        // ThrowsAny takes derived exception types as well, so only the message is pinned below.
        var e = Assert.ThrowsAny<Exception>(() => w.CheckScreenshot("fails.png", px => Assert.Fail("planted")));

        Assert.False(File.Exists(passed));
        Assert.True(File.Exists(failed));
        Assert.Contains("planted", e.Message);
        // The message must lead the reader to the kept picture as well as carry the check's own
        // text.
        Assert.Contains(failed, e.Message);
        // This failure was planted, so its picture must not stay among the results.
        File.Delete(failed);
    }
}
