using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// The engine's own components that templates can hold, with their stable names (today the class names).
/// The names are written into content files: add new ones freely, never rename one. All use the default
/// codec, so the component types need nothing for it.
/// </summary>
/// <remarks>
/// Left out on purpose: <see cref="RectTransform.LocalScale"/> (the object's transform carries the scale).
/// Not stored because the format has no value for them: click listeners' and buttons' handlers (code, set up by whoever clones the template), meshes.
/// </remarks>
internal static class BuiltinComponentCodecs
{
    public static void RegisterAll(AssetTypeRegistry registry)
    {
        registry.RegisterComponent<SpriteRenderer>("SpriteRenderer");
        registry.RegisterComponent<Camera>("Camera");
        registry.RegisterComponent<RectTransform>("RectTransform", nameof(RectTransform.LocalScale));
        registry.RegisterComponent<Canvas>("Canvas");
        registry.RegisterComponent<Image>("Image");
        registry.RegisterComponent<RawImage>("RawImage");
        registry.RegisterComponent<Text>("Text");
        registry.RegisterComponent<Selectable>("Selectable");
        registry.RegisterComponent<Button>("Button");
        registry.RegisterComponent<ClickListener>("ClickListener");
        registry.RegisterComponent<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        registry.RegisterComponent<VerticalLayoutGroup>("VerticalLayoutGroup");
        registry.RegisterComponent<GridLayoutGroup>("GridLayoutGroup");
        registry.RegisterComponent<BoxCollider2D>("BoxCollider2D");
        registry.RegisterComponent<CircleCollider2D>("CircleCollider2D");
    }
}
