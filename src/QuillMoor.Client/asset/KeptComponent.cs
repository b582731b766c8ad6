using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>
/// The asset system's managers ("AssetLoaderProxy", "AutoReleaseManager") are components on scene objects
/// of the asset settings' world that are kept across scene changes.
/// </summary>
internal static class KeptComponent
{
    /// <summary>Creates the kept object <paramref name="name"/> with a new <typeparamref name="T"/> on it.</summary>
    public static T Create<T>(string name) where T : Component, new()
    {
        World world = AssetManager.Settings.World
            ?? throw new InvalidOperationException("the asset system needs its world: set AssetManager.Settings.World first");
        SceneObject obj = world.CreateObject(name);
        world.KeepAcrossScenes(obj);
        return obj.AddComponent<T>();
    }

    /// <summary>Destroys the object of a manager that is still alive (tests, restarts).</summary>
    public static void Destroy(Component? component)
    {
        if (component != null && !component.IsDestroyed)
        {
            component.World?.Destroy(component.SceneObject);
        }
    }
}
