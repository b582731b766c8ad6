/*
 * Sends a small window made of the engine's user interface components through the bundle writer
 * and reader, using a real font file. The first test checks that layout, text, colours and the
 * links to sprite, font and image survive. The second checks that text with a font from outside
 * the bundle is refused. Both use the default registry on either side, so they also show that
 * these components need no registration.
 */
using System.Numerics;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Tests.Assets;

public class UiTemplateTests
{
    /// <summary>
    /// Both tests read this file from disk, and FontFact is given the same path.
    /// </summary>
    const string DROID = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [FontFact(DROID)]
    public void A_window_of_user_interface_components_reads_back_with_its_font_sprite_and_references()
    {
        var w = new AssetBundleWriter();
        Texture2D atlas = w.Add("atlas", new Texture2D(8, 8));
        // Becomes object 1, after the atlas; the font becomes object 2 and the window comes last.
        // The assertions rely on those positions.
        Sprite button = w.AddSprite("button", atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        FontAsset droid = w.AddFont("droid", File.ReadAllBytes(DROID));

        SceneObject root = SceneObject.CreateTemplate("Window");
        // Added before the canvas and before any child is attached, so the window has its
        // RectTransform from the start.
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        SceneObject ok = SceneObject.CreateTemplate("Ok");
        ok.Transform.SetParent(root.Transform, false);
        var rect = ok.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0.1f);
        rect.AnchorMax = new Vector2(0.5f, 0.1f);
        rect.SizeDelta = new Vector2(96, 40);
        var image = ok.AddComponent<Image>();
        image.Sprite = button;
        image.Color = Color.Yellow;
        var text = ok.AddComponent<Text>();
        text.Content = "确定";
        // Taken from the FontAsset that was added to the writer. That link lets the text be stored
        // as a reference to the asset, where a Font built from the same bytes would be refused.
        text.Font = droid.Font;
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        ok.AddComponent<Button>().TargetGraphic = image;
        // A physics component sits among the interface ones to show that a single object can carry
        // both.
        ok.AddComponent<BoxCollider2D>().Size = new Vector2(3, 4);
        w.Add(root);

        object[] all = AssetBundle.LoadFromMemory(w.ToArray(), "prefabs$ui$window.prefab.single").LoadAllAssets();
        var window = (SceneObject)all[^1];
        Assert.Equal(new Vector2(1280, 720), window.GetComponent<Canvas>()!.ReferenceResolution);
        SceneObject loaded = window.Transform.GetChild(0).SceneObject;
        RectTransform loadedRect = loaded.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0.5f, 0.1f), new Vector2(96, 40)), (loadedRect.AnchorMin, loadedRect.SizeDelta));
        var loadedImage = loaded.GetComponent<Image>()!;
        // The image must share the sprite loaded from this bundle.
        Assert.Same(all[1], loadedImage.Sprite);
        Assert.Equal(Color.Yellow, loadedImage.Color);
        var loadedText = loaded.GetComponent<Text>()!;
        Assert.Equal(("确定", 20, TextAnchor.MiddleCenter, false), (loadedText.Content, loadedText.FontSize, loadedText.Alignment, loadedText.RaycastTarget));
        // The loaded text uses the Font object owned by the loaded asset, so the file is not
        // parsed into a second font.
        Assert.Same(((FontAsset)all[2]).Font, loadedText.Font);
        // A reference between two components of the same object must find the loaded Image.
        Assert.Same(loadedImage, loaded.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal(new Vector2(3, 4), loaded.GetComponent<BoxCollider2D>()!.Size);
    }

    [FontFact(DROID)]
    public void A_font_not_made_from_a_bundle_font_file_is_refused_by_the_writer()
    {
        var w = new AssetBundleWriter();
        SceneObject root = SceneObject.CreateTemplate("T");
        root.AddComponent<RectTransform>();
        // Built straight from bytes, with no FontAsset behind it, so the writer has no asset to
        // refer to. The message repeats the name "loose" to point to the culprit.
        root.AddComponent<Text>().Font = new Font(File.ReadAllBytes(DROID), "loose");
        w.Add(root);
        Assert.Contains("font \"loose\" was not made from a font file", Assert.Throws<ArgumentException>(() => w.ToArray()).Message);
    }
}
