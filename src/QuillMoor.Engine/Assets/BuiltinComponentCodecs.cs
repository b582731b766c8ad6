using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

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
        // The user-interface toolkit, for window templates. A text's font is a run-time object (made
        // from font bytes) that the default codec cannot store; whoever clones a template gives its
        // texts their font.
        registry.RegisterComponent<RectTransform>("RectTransform");
        registry.RegisterComponent<Canvas>("Canvas");
        registry.RegisterComponent<Image>("Image");
        registry.RegisterComponent<RawImage>("RawImage");
        registry.RegisterComponent<Text>("Text");
        registry.RegisterComponent<Button>("Button");
    }
}
