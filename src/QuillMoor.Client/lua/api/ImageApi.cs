using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(Image), nameof(Image.Sprite), nameof(Image.FillAmount), nameof(Image.PreserveAspect), nameof(Image.SetNativeSize))]
[assembly: LuaExportMembers(typeof(RawImage), nameof(RawImage.Texture))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Pictures: an Image shows a sprite (with FillAmount 0..1 and PreserveAspect), a RawImage a whole texture.
/// LoadSprite and LoadTexture fetch the picture of a logic path through the asset manager and keep its bundle
/// loaded while the object lives.
/// </summary>
/// <example>
/// local image = SceneObject.Create("Hero", ctx.baseCanvas):AddComponent("Image")
/// image:LoadSprite("Unit/Hero/hero.png", function(ok) if ok then image:SetNativeSize() end end)
/// image.FillAmount = 0.5
/// </example>
public static class ImageApi
{
    /// <summary>
    /// Shows the sprite of a logic path once its bundle is loaded, then calls the function (if any) with true, or
    /// with false when the path names no sprite. The object holds a reference on the bundle until destroyed.
    /// </summary>
    [LuaExport]
    public static void LoadSprite(this Image image, string logicPath, LuaFunction? done = null) =>
        Load(image, logicPath, done, obj =>
        {
            Sprite? sprite = obj as Sprite ?? (obj is Texture2D texture ? Sprite.FromTexture(texture) : null);
            if (sprite != null)
            {
                image.Sprite = sprite;
            }
            return sprite != null;
        });

    /// <summary>As <see cref="LoadSprite"/> for a raw image: shows the texture of a logic path.</summary>
    [LuaExport]
    public static void LoadTexture(this RawImage image, string logicPath, LuaFunction? done = null) =>
        Load(image, logicPath, done, obj =>
        {
            Texture? texture = obj as Texture ?? (obj as Sprite)?.Texture;
            if (texture != null)
            {
                image.Texture = texture;
            }
            return texture != null;
        });

    /// <summary>Loads a logic path for a component, shows it and keeps its bundle loaded while the object lives.</summary>
    internal static void Load(Component target, string logicPath, LuaFunction? done, Func<object?, bool> show)
    {
        string where = "load of \"" + logicPath + "\" for \"" + target.Name + "\"";
        AssetManager.Load(logicPath, 0, main =>
        {
            // A bundle of several pictures (a folder of tiles) answers its main object: take the one this
            // path names (its file name without the extension), as the content tool names it.
            object? obj = main == null ? null : AssetManager.GetSubObject(logicPath, ObjectName(logicPath)) ?? main;
            bool shown = false;
            if (!target.IsDestroyed && !target.SceneObject.IsDestroying)
            {
                shown = show(obj);
                if (shown)
                {
                    AssetManager.AddAssetAutoReleaser(target.SceneObject, logicPath);
                }
                else
                {
                    ScriptErrors.Report(where, logicPath + " is " + (obj == null ? "not an asset of this client" : "a " + obj.GetType().Name + ", not a picture"));
                }
            }
            if (done != null)
            {
                ScriptErrors.Call(done, where, shown);
                done.Dispose();
            }
        }, AssetPriority.LOW, AssetLoadMode.BothAsync);
    }

    static string ObjectName(string logicPath)
    {
        string file = logicPath[(logicPath.LastIndexOf('/') + 1)..];
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
