using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite), nameof(SpriteRenderer.FlipX))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// A picture standing in the world (not on a canvas): drawn at its object's transform by the main camera,
/// 100 picture pixels to a world unit, centred on its object. Pictures further back (larger z) are drawn
/// first, so a unit's z decides what it stands in front of. The colour tints it; alpha below 1 makes it
/// see-through.
/// </summary>
/// <example>
/// local hero = SceneObject.Create("Hero"):AddComponent("SpriteRenderer")
/// hero:LoadSprite("Unit/Hero/hero.png")
/// hero:SetColor(1, 1, 1, 0.5)
/// </example>
public static class SpriteRendererApi
{
    /// <summary>Shows the picture of a logic path once its bundle is loaded, then calls the function (if any) with true, or false when there is none.</summary>
    [LuaExport]
    public static void LoadSprite(this SpriteRenderer renderer, string logicPath, LuaFunction? done = null) =>
        ImageApi.Load(renderer, logicPath, done, obj =>
        {
            Sprite? sprite = obj as Sprite ?? (obj is Texture2D texture ? Sprite.FromTexture(texture) : null);
            if (sprite != null)
            {
                renderer.Sprite = sprite;
            }
            return sprite != null;
        });

    [LuaExport]
    public static Color GetColor(this SpriteRenderer renderer) => renderer.Color;

    [LuaExport]
    public static void SetColor(this SpriteRenderer renderer, Color color) => renderer.Color = color;
}
