using QuillMoor.Desktop.Native;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>The desktop's login dialog drawn in the window over whatever the game shows.</summary>
[Collection(WindowCollection.NAME)]
public sealed class LoginDialogWindowTests
{
    readonly WindowFixture w;

    public LoginDialogWindowTests(WindowFixture window) => w = window;

    [Fact]
    public void The_login_dialog_draws_its_box_title_account_and_button_over_a_shaded_screen()
    {
        DesktopLoginDialog dialog = w.OnWindow(() => DesktopLoginDialog.Open(w.World, "ava"));
        try
        {
            w.Step(2);
            w.CheckScreenshot("login-dialog.png", px =>
            {
                // The button (orange), the account field (near black) and the box (slate) at their places;
                // rows are counted from the top here, the pixels from the bottom.
                px.AssertColor(560, Up(470), new Color(0.78f, 0.45f, 0.16f, 1), tolerance: 6);
                px.AssertColor(530, Up(310), new Color(0.07f, 0.08f, 0.1f, 1), tolerance: 6);
                px.AssertColor(380, Up(215), new Color(0.15f, 0.16f, 0.2f, 1), tolerance: 8);
                Assert.True(Count(px, 560, 225, 160, 45, p => p.R > 200 && p.G > 170 && p.B < 160) > 80, "the yellow title did not draw");
                Assert.True(Count(px, 600, 310, 120, 36, p => p.R > 200 && p.G > 200 && p.B > 200) > 40, "the account text did not draw");
            });
        }
        finally
        {
            w.Remove(dialog.SceneObject);
        }
    }

    static int Up(int rowFromTop) => 719 - rowFromTop;

    static int Count(Pixels px, int left, int top, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                n += match(px[x, Up(y)]) ? 1 : 0;
            }
        }
        return n;
    }
}
