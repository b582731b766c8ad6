using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(TextAsset), nameof(TextAsset.Name), nameof(TextAsset.Text), nameof(TextAsset.Bytes))]
[assembly: LuaExportMembers(typeof(Sprite), nameof(Sprite.Name))]
[assembly: LuaExportMembers(typeof(Texture), nameof(Texture.Width), nameof(Texture.Height))]
[assembly: LuaExportMembers(typeof(AudioClip), nameof(AudioClip.Name), nameof(AudioClip.Format))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Assets as objects: what AssetManager.GetObject and GetSubObject answer. A TextAsset has its Text (UTF-8) and
/// its raw Bytes; a Sprite its Name and size in pixels; a Texture its Width and Height; an AudioClip its Name and
/// Format (play it with Audio.Play).
/// </summary>
/// <example>
/// AssetManager.GetObject("Data/notice.txt", 30, function(asset)
///   if asset then print(asset.Text) end
/// end)
/// </example>
public static class AssetsApi
{
    /// <summary>The sprite's width and height in pixels.</summary>
    [LuaExport]
    public static System.Numerics.Vector2 GetPixelSize(this Sprite sprite) => sprite.Rect.Size;
}
