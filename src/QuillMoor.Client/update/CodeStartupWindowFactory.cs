/*
 * Assembles the object trees of the alert window and the loading page and returns their roots.
 * Canvas makes each root, Panel and Label add the coloured areas and texts, ButtonOf combines the
 * two, and Place positions a rect by a fraction of its parent. The child names are a contract:
 * LoadingPage looks its parts up by name, so a renamed child is no longer found. The only shared
 * state is the constant reference size.
 */
using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// Builds the start-up windows from code, with the child names of the bundled windows: an overlay canvas
/// each (the loading page under the alert window), plain colour panels and a CJK font from the machine
/// or the content. Without any CJK font the texts are kept but not drawn, and that is logged once.
/// </summary>
public sealed class CodeStartupWindowFactory : IStartupWindowFactory
{
    /// <summary>
    /// Given to each canvas made here; a window placed under an existing canvas follows that
    /// canvas's scaling instead.
    /// </summary>
    static readonly Vector2 reference = new(1280, 720);

    public SceneObject CreateAlertWindow(World world, Transform? parent)
    {
        RectTransform root = Canvas(world, AlertWindow.OBJECT_NAME, parent, order: 10);
        RectTransform shade = Panel(world, "Shade", root, new Color(0, 0, 0, 0.55f));
        shade.StretchToParent();
        RectTransform box = Panel(world, "Box", root, new Color(0.16f, 0.14f, 0.13f, 0.97f));
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(640, 320), Vector2.Zero);
        Label(world, "TipsTxt", box, 26, Color.White, new Vector2(0.5f, 0.62f), new Vector2(580, 140));
        Label(world, "Text", box, 20, new Color(1f, 0.85f, 0.2f, 1), new Vector2(0.5f, 0.34f), new Vector2(580, 36));
        // The rows of the 320 high box are spaced so as not to overlap. Measured from its y = 0
        // edge, the buttons are centred at 0.14 * 320 = 45 and span about 17 to 73, "Text" spans
        // 91 to 127 and "TipsTxt" 128 to 268. Check these spans when changing a size or an anchor.
        ButtonOf(world, "SubmitButton", box, "确定", new Vector2(0.72f, 0.14f), new Color(0.78f, 0.45f, 0.16f, 1));
        ButtonOf(world, "CancleButton", box, "取消", new Vector2(0.28f, 0.14f), new Color(0.35f, 0.33f, 0.31f, 1));
        return root.SceneObject;
    }

    public SceneObject CreateLoadingPage(World world, Transform? parent)
    {
        RectTransform root = Canvas(world, LoadingPage.OBJECT_NAME, parent, order: 0);
        RectTransform bg = Panel(world, "Background", root, new Color(0.09f, 0.11f, 0.16f, 1));
        bg.StretchToParent();
        // LoadingPage switches this area on and off as a whole, so the counsel line and the repair
        // button inside it appear and vanish together. The background stays outside it and remains
        // while the page is active.
        RectTransform area = UIHierarchy.CreateObject(world, "StartPageArea", root.Transform);
        area.StretchToParent();
        Label(world, "Counsel", area, 16, new Color(0.7f, 0.7f, 0.7f, 1), new Vector2(0.5f, 0.04f), new Vector2(1200, 28)).Content = CnRes.COUNSEL_1;
        Label(world, "TitleTxt", root, 30, Color.White, new Vector2(0.5f, 0.28f), new Vector2(1000, 48));
        Label(world, "MsgTxt", root, 24, Color.White, new Vector2(0.5f, 0.2f), new Vector2(1000, 40));
        RectTransform bar = Panel(world, "ProgressBar", root, new Color(0.22f, 0.22f, 0.25f, 1));
        Place(bar, new Vector2(0.5f, 0.13f), new Vector2(900, 18), Vector2.Zero);
        RectTransform fill = Panel(world, StartupWidgets.FILL_CHILD, bar, new Color(0.93f, 0.62f, 0.2f, 1));
        // Both anchors have x = 0 and the size is zero, so the bar starts empty at full height. An
        // AnchorMax.x of 0.5 would make it 450 of the 900 units wide, growing from the left edge.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        // The smaller size keeps the button on the page: at 0.95 * 1280 = 1216 its right edge is
        // 1264, while the default width of 180 would reach 1306.
        ButtonOf(world, "RepairButton", area, "修复", new Vector2(0.95f, 0.93f), new Color(0.35f, 0.33f, 0.31f, 1), new Vector2(96, 40));
        return root.SceneObject;
    }

    static RectTransform Canvas(World world, string name, Transform? parent, int order)
    {
        RectTransform root = UIHierarchy.CreateObject(world, name, parent);
        // A canvas is added only when the parent offers none. Otherwise the root just fills its
        // parent, and order has no effect.
        if (parent == null || UIHierarchy.FindCanvas(parent) == null)
        {
            Canvas canvas = root.SceneObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            canvas.ReferenceResolution = reference;
            canvas.MatchWidthOrHeight = 0.5f;
            canvas.SortingOrder = order;
        }
        else
        {
            root.StretchToParent();
        }
        return root;
    }

    /// <summary>
    /// Leaves the rect where CreateObject put it, so the caller has to stretch or place it.
    /// </summary>
    static RectTransform Panel(World world, string name, RectTransform parent, Color color)
    {
        RectTransform rect = UIHierarchy.CreateObject(world, name, parent.Transform);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return rect;
    }

    static Text Label(World world, string name, RectTransform parent, int size, Color color, Vector2 anchor, Vector2 box)
    {
        RectTransform rect = UIHierarchy.CreateObject(world, name, parent.Transform);
        Place(rect, anchor, box, Vector2.Zero);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Font = DefaultFont.Get(world.Paths.StreamingAssetsPath);
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>
    /// Without a size the button is 180 by 56. The caption gets the same box as the button, which
    /// centres it.
    /// </summary>
    static void ButtonOf(World world, string name, RectTransform parent, string caption, Vector2 anchor, Color color, Vector2? size = null)
    {
        RectTransform rect = Panel(world, name, parent, color);
        Place(rect, anchor, size ?? new Vector2(180, 56), Vector2.Zero);
        Button button = rect.SceneObject.AddComponent<Button>();
        // Panel has already added this Image, so the lookup finds it.
        button.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        Text label = Label(world, "Label", rect, 22, Color.White, new Vector2(0.5f, 0.5f), size ?? new Vector2(180, 56));
        label.Content = caption;
        // The caption covers the whole button; it is taken out of hit testing so that the pointer
        // reaches the button's own image.
        label.RaycastTarget = false;
    }

    /// <summary>
    /// With both anchors on one point, SizeDelta is the rect's actual size and not a difference
    /// from the parent's. The centred pivot puts the middle of the rect on that point, moved by
    /// offset.
    /// </summary>
    static void Place(RectTransform rect, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
    }
}
