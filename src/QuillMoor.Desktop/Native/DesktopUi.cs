/*
 * Builds screen-space overlay interfaces from code: a canvas root comes first, then panels, labels
 * and buttons are parented beneath it, with a button composed from the panel, placement and label
 * helpers.
 */
using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Desktop.Native;

/// <summary>The few user-interface parts the desktop's native windows are made of: an overlay canvas, panels, labels and buttons.</summary>
static class DesktopUi
{
    static readonly Vector2 reference = new(1280, 720);

    public static RectTransform OverlayCanvas(World world, string name, int order)
    {
        RectTransform root = UIHierarchy.CreateObject(world, name);
        Canvas canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.ReferenceResolution = reference;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = order;
        // Keeps the whole overlay alive through a scene change, so its owner has to remove it when
        // done.
        world.KeepAcrossScenes(root.SceneObject);
        return root;
    }

    /// <summary>
    /// Sets no anchors or size; the caller positions the result, as Button does through Place.
    /// </summary>
    public static RectTransform Panel(World world, string name, RectTransform parent, Color color)
    {
        RectTransform rect = UIHierarchy.CreateObject(world, name, parent.Transform);
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    public static Text Label(World world, string name, RectTransform parent, int size, Color color, Vector2 anchor, Vector2 box)
    {
        RectTransform rect = UIHierarchy.CreateObject(world, name, parent.Transform);
        Place(rect, anchor, box);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Font = DefaultFont.Get(world.Paths.StreamingAssetsPath);
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        // Lets a click on a caption reach the button image behind it.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(World world, string name, RectTransform parent, string caption, Vector2 anchor, Vector2 size, Color color)
    {
        RectTransform rect = Panel(world, name, parent, color);
        Place(rect, anchor, size);
        Button button = rect.SceneObject.AddComponent<Button>();
        // Relies on Panel having already added the Image to this object.
        button.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        Label(world, "Label", rect, 24, Color.White, new Vector2(0.5f, 0.5f), size).Content = caption;
        return button;
    }

    /// <summary>
    /// Equal anchors make SizeDelta the actual size, and the centred pivot puts the middle on the
    /// anchor: 200 x 60 at (0.5, 0.5) in a 1280 x 720 parent spans 540 to 740 across and 330 to 390
    /// vertically.
    /// </summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
