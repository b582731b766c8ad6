using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Hosting;
using QuillMoor.Engine.Raylib;

namespace QuillMoor.Desktop;

/// <summary>Chooses the host the command line asks for: the window by default, the headless host with --headless.</summary>
public static class DesktopHost
{
    public const string WINDOW_TITLE = "QuillMoor";

    public static GameHost Create(DesktopOptions options, World world)
    {
        if (options.Headless)
        {
            if (options.Screenshot != null)
            {
                Log.Warn("--screenshot needs the window; nothing is drawn with --headless, so no screenshot is saved");
            }
            return new HeadlessHost(world);
        }
        return new RaylibHost(world, WINDOW_TITLE) { ScreenshotOnExit = options.Screenshot };
    }
}
