using QuillMoor.Client.Core;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>Builds the boot scene: the root object with the frame helpers and the manager timer.</summary>
public static class ClientBoot
{
    public const string BOOT_SCENE = "Boot";

    public static void Register(World world)
    {
        world.RegisterScene(BOOT_SCENE, _ =>
        {
            SceneObject root = world.CreateObject("MainCamera");
            world.KeepAcrossScenes(root);
            root.AddComponent<LoaderManager>();
            ManagerTimer timer = root.AddComponent<ManagerTimer>();
            timer.Tick += TimerManager.GetInstance().OnTick;
        });
    }
}
