using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Desktop;

/// <summary>
/// Builds the desktop's boot scene. <see cref="RegisterGame"/> is the client's: the game's boot scene
/// (<see cref="BootScene"/>) with the first screen on the boot camera until the loading page takes over.
/// <see cref="Register"/> is the first screen alone, without the game: the root object "MainCamera" (kept
/// across scenes) with the boot camera, the frame helpers and the manager timer driving the timer manager.
/// </summary>
public static class ClientBoot
{
    public const string BOOT_SCENE = BootScene.NAME;
    public const string ROOT_NAME = BootScene.ROOT_NAME;

    /// <summary>The boot camera's clear colour (the main camera's default colour setting).</summary>
    public static readonly Color cameraColor = Color.Black;

    /// <summary>The first screen alone: nothing of the game starts.</summary>
    public static void Register(World world, TimerManager? timers = null)
    {
        TimerManager manager = timers ?? TimerManager.GetInstance();
        world.RegisterScene(BOOT_SCENE, _ =>
        {
            SceneObject root = world.CreateObject(ROOT_NAME);
            root.Tag = "MainCamera";
            world.KeepAcrossScenes(root);
            Camera camera = root.AddComponent<Camera>();
            SetUpCamera(camera);
            root.AddComponent<LoaderManager>();
            ManagerTimer timer = root.AddComponent<ManagerTimer>();
            timer.Tick += manager.OnTick;
            BootScreen.Create(world, camera, manager);
        });
    }

    /// <summary>
    /// The game's boot scene under <paramref name="sceneName"/>: the first screen shows on the boot camera
    /// from the first frame and goes once the loading page is shown; <see cref="GameEnter"/> on the same
    /// camera object starts the game.
    /// </summary>
    public static void RegisterGame(World world, string sceneName = BOOT_SCENE)
    {
        BootScene.Register(world, root =>
        {
            BootScreen screen = BootScreen.Create(world, root.GetComponent<Camera>()!, TimerManager.GetInstance());
            screen.ReplacedWhen = static () => GameContext.GetInstance().loadingPage is { IsShown: true };
        }, sceneName);
    }

    /// <summary>Orthographic, 2 units half-height, cleared to the camera colour, depth 1, near -20, far 1000.</summary>
    public static void SetUpCamera(Camera camera)
    {
        BootScene.SetUpMainCamera(camera);
        camera.BackgroundColor = cameraColor;
    }
}
