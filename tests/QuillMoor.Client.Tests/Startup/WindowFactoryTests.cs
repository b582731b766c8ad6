/*
 * Builds a throwaway package folder for each case, fills it with whole, missing or cut-off window
 * bundles, and asks BundleStartupWindowFactory for the loading page and the alert window. The
 * outcome is judged from outside: by the captured log lines, by the objects found by name in each
 * window, and by whether the background has a sprite. The shipped and damaged cases copy real
 * bundles, so the built content must exist before they run.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Tests.Startup;

/// <summary>The start-up windows come from their bundles in the package, and from code when a bundle is missing or damaged.</summary>
public sealed class WindowFactoryTests
{
    [Theory]
    [InlineData("shipped", "loaded from", true)]
    [InlineData("absent", "is not in the package; the window is built from code", false)]
    [InlineData("damaged", "does not open", false)]
    public void Windows_come_from_their_bundles_else_from_code(string package, string logged, bool fromBundle)
    {
        // The new GUID gives each case a folder of its own, so no bundle left by another case can
        // be picked up.
        string dir = Path.Combine(Path.GetTempPath(), "qm-window-factory-tests", Guid.NewGuid().ToString("N"));
        string streaming = Path.Combine(dir, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        try
        {
            string built = Path.Combine(Repository.BuiltContent, "StreamingAssets");
            foreach (string bundle in new[] { LoadingPage.BUNDLE, AlertWindow.BUNDLE })
            {
                string real = AssetRecord.GetAssetRealPath(bundle);
                // Nothing is copied here, so the factory meets a streaming folder that exists but
                // is empty.
                if (package == "absent")
                {
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(streaming, real))!);
                byte[] bytes = File.ReadAllBytes(Path.Combine(built, real));
                // The damaged file keeps the first half of its bytes: 1001 bytes become 500. It is
                // found under the right name but cannot be read whole.
                File.WriteAllBytes(Path.Combine(streaming, real), package == "damaged" ? bytes[..(bytes.Length / 2)] : bytes);
            }
            var world = new World(new AppPaths(Path.Combine(dir, "data"), streaming));
            using var host = new HeadlessHost(world);
            // Capturing has to start before the factory runs, or the lines checked below would be
            // missed.
            using var log = new LogCapture();
            var factory = new BundleStartupWindowFactory();

            SceneObject page = factory.CreateLoadingPage(world, null);
            SceneObject alert = factory.CreateAlertWindow(world, null);
            host.RunFrames(2);

            Assert.Contains(log.Lines, l => l.Text.Contains("loading page: ", StringComparison.Ordinal) && l.Text.Contains(logged, StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.Text.Contains("alert window: ", StringComparison.Ordinal) && l.Text.Contains(logged, StringComparison.Ordinal));
            // A missing bundle must not log an error; only a damaged one does.
            Assert.Equal(package == "damaged", log.Lines.Any(l => l.Level == LogLevel.ERROR));
            // These names must be found in all three cases, so a rename has to reach both the
            // bundle and the code-built window.
            Assert.All(new[] { "StartPageArea", "TitleTxt", "MsgTxt", "ProgressBar", "RepairButton" }, n => Assert.NotNull(page.Transform.FindDeep(n)));
            Assert.All(new[] { "CancleButton", "SubmitButton", "TipsTxt", "Text" }, n => Assert.NotNull(alert.Transform.FindDeep(n)));
            // Only the bundled page has the package's background picture.
            Assert.Equal(fromBundle, page.Transform.FindDeep("Background")!.SceneObject.GetComponent<Image>()!.Sprite != null);
        }
        finally
        {
            // The using locals belong to the try block, so the host and the log capture are
            // disposed before the folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
