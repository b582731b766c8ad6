using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// The few things the start-up windows do to their parts: set a text, fill a bar, show or hide a part,
/// listen to a click. Pieces that a window's tree lacks are skipped (the window logs the missing name).
/// </summary>
static class StartupWidgets
{
    /// <summary>The bar's filled part is its child of this name, stretched from the left by the fill amount.</summary>
    public const string FILL_CHILD = "Fill";

    public static void SetText(SceneObject? obj, string text)
    {
        Text? label = obj?.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
        {
            label.Content = text;
        }
    }

    public static void SetFill(SceneObject? bar, float amount)
    {
        SceneObject? fill = bar?.Transform.Find(FILL_CHILD)?.SceneObject;
        if (fill == null)
        {
            return;
        }
        RectTransform rect = RectTransform.Of(fill);
        rect.AnchorMax = new System.Numerics.Vector2(Math.Clamp(amount, 0, 1), rect.AnchorMax.Y);
    }

    public static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    public static void OnClick(SceneObject? obj, Action action) => obj?.GetComponent<Button>()?.OnClick.AddListener(action);

    /// <summary>
    /// Gives every text below <paramref name="root"/> that names no font the default font (the content's or
    /// the machine's CJK font): templates leave the font to the client unless they ship one.
    /// </summary>
    public static void FillMissingFonts(SceneObject root, World world)
    {
        var texts = new List<Text>();
        UIHierarchy.GetComponentsInChildren(root, texts, includeInactive: true);
        Font? font = null;
        foreach (Text text in texts)
        {
            if (text.Font == null)
            {
                text.Font = font ??= DefaultFont.Get(world.Paths.StreamingAssetsPath);
            }
        }
    }
}
