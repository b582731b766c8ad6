using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// The engine's own components that templates can hold, with their stable names. The names are written
/// into content files: add new ones freely, never rename one.
/// </summary>
internal static class BuiltinComponentCodecs
{
    public static void RegisterAll(AssetTypeRegistry registry)
    {
        registry.RegisterComponent<SpriteRenderer>("SpriteRenderer");
        registry.RegisterComponent<Camera>("Camera");
    }
}
