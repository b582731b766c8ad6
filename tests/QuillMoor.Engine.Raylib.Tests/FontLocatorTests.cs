/*
 * Checks the order in which FontLocator.Locate picks a font: the content font, then the given
 * fallback file, then a search of the font folders. Each test builds its own tree of dummy files
 * with Touch and passes those paths in; only the last test looks at the machine's real fonts.
 */
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Tests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps the trees apart, and Dispose deletes the whole tree.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "qm-fonts", Guid.NewGuid().ToString("N"));

    public FontLocatorTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Touch(string relative)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One zero byte is no font, so the choice has to rest on paths and names.
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Fact]
    public void The_content_font_wins_then_droid_then_the_best_ranked_cjk_font_in_the_folders()
    {
        string content = Touch("content/game.ttf");
        string droid = Touch("droid/DroidSansFallbackFull.ttf");
        string wqy = Touch("fonts/wenquanyi/wqy-zenhei.ttc");
        string noto = Touch("fonts/opentype/noto/NotoSansCJK-Regular.ttc");
        Touch("fonts/truetype/dejavu/DejaVuSans.ttf");
        string[] folders = [Path.Combine(root, "fonts")];

        Assert.Equal(content, FontLocator.Locate(content, folders, droid));
        Assert.Equal(droid, FontLocator.Locate(null, folders, droid));
        // The fallback path does not exist, so the folders are searched, subfolders included, and
        // Noto ranks above WenQuanYi.
        Assert.Equal(noto, FontLocator.Locate(null, folders, Path.Combine(root, "missing.ttf")));
        File.Delete(noto);
        // With Noto gone the next ranked font wins; DejaVu, also there, is passed over.
        Assert.Equal(wqy, FontLocator.Locate(null, folders, null));
    }

    [Fact]
    public void A_missing_content_font_falls_back_with_a_warning_and_no_font_at_all_is_a_clear_error()
    {
        string wqy = Touch("fonts/wqy-microhei.ttc");
        Touch("fonts/DejaVuSans.ttf");
        string[] folders = [Path.Combine(root, "fonts")];
        using var log = new LogCapture();

        // A missing content font is not fatal: the search goes on and the warning names the file.
        Assert.Equal(wqy, FontLocator.Locate(Path.Combine(root, "content", "gone.ttf"), folders, null));
        Assert.Contains(log.Warnings, l => l.Contains("gone.ttf", StringComparison.Ordinal));

        // Only DejaVu is left, so the exception shows that a font without CJK glyphs is not
        // accepted as a last resort.
        File.Delete(wqy);
        var e = Assert.Throws<FileNotFoundException>(() => FontLocator.Locate(null, folders, null));
        // The message names the package to install.
        Assert.Contains("fonts-droid-fallback", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void This_machine_has_the_cjk_font_that_the_set_up_installs()
    {
        Assert.True(File.Exists(FontLocator.Locate()), "no CJK font on this machine");
    }
}
