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
            // With nothing to stop it but a signal or the game, a headless run keeps to the wall clock.
            bool openEnded = options.Frames == null && options.Until == null && !options.ExitOnGameStart;
            return new HeadlessHost(world) { Paced = openEnded };
        }
        return new RaylibHost(world, WINDOW_TITLE) { ScreenshotOnExit = options.Screenshot };
    }
}
