using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Desktop;

/// <summary>
/// Builds the boot scene: the root object "MainCamera" (kept across scenes) with the boot camera, the frame
/// helpers and the manager timer driving the timer manager, and the first screen.
/// </summary>
public static class ClientBoot
{
    public const string BOOT_SCENE = "Boot";
    public const string ROOT_NAME = "MainCamera";

    /// <summary>The boot camera's clear colour (the main camera's default colour setting).</summary>
    public static readonly Color cameraColor = Color.Black;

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

    /// <summary>Orthographic, 2 units half-height, cleared to the camera colour, depth 1, near -20, far 1000.</summary>
    public static void SetUpCamera(Camera camera)
    {
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        camera.BackgroundColor = cameraColor;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Depth = 1;
        camera.NearClipPlane = -20f;
        camera.FarClipPlane = 1000f;
    }
}
