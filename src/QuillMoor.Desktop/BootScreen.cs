using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Desktop;

/// <summary>
/// The first screen, shown while the client initialises: a canvas on the boot camera with the words
/// "初始化环境" over a progress bar that fills while the timer manager ticks (a timer task that re-adds
/// itself every <see cref="STEP_MSEC"/>). Lives in the boot scene, so the next scene load removes it; in the
/// game's boot scene it goes as soon as the loading page is shown.
/// </summary>
/// <remarks>
/// The text needs a CJK font: the content's "font.ttf" when it ships one, else one found on the machine.
/// Without any, the screen says so in the log and shows the bar alone.
/// </remarks>
public sealed class BootScreen : Component
{
    public const string TEXT = "初始化环境";
    public const float STEP_MSEC = 100f;
    public const float STEP = 0.02f;

    /// <summary>Layout in canvas units of the 1280x720 reference screen.</summary>
    public static readonly Vector2 referenceResolution = new(1280, 720);
    public static readonly Vector2 barSize = new(864, 22);
    public const float BAR_ANCHOR_Y = 0.2f;
    public static readonly Vector2 textBox = new(600, 48);
    public const float TEXT_ANCHOR_Y = 0.29f;
    public const int FONT_SIZE = 30;

    public static readonly Color trackColor = Color.FromBytes(64, 64, 64);
    public static readonly Color fillColor = Color.FromBytes(245, 184, 46);
    public static readonly Color textColor = Color.White;

    public TimerManager? timers;
    public Camera? camera;
    RectTransform? fill;
    TimerTask? pending;
    float progress;

    /// <summary>0..1; the bar's filled share.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = Math.Clamp(value, 0f, 1f);
            if (fill != null)
            {
                fill.AnchorMax = new Vector2(progress, 1);
            }
        }
    }

    /// <summary>When set and true at a frame, the screen has been replaced (by the loading page) and removes itself.</summary>
    public Func<bool>? ReplacedWhen { get; set; }

    /// <summary>The label, or null before the screen is built.</summary>
    public Text? Label { get; private set; }

    /// <summary>Builds the screen as a new canvas in the active scene, drawn by <paramref name="camera"/>.</summary>
    public static BootScreen Create(World world, Camera camera, TimerManager timers)
    {
        RectTransform root = UIHierarchy.CreateObject(world, "BootScreen");
        var screen = new BootScreen { timers = timers, camera = camera };
        root.SceneObject.AddComponent(screen);
        return screen;
    }

    protected override void Awake()
    {
        World world = World!;
        Canvas canvas = SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        canvas.ReferenceResolution = referenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;

        RectTransform bar = Panel("ProgressBar", Transform, trackColor);
        Place(bar, new Vector2(0.5f, BAR_ANCHOR_Y), barSize);
        fill = Panel("Fill", bar.Transform, fillColor);
        fill.AnchorMin = Vector2.Zero;
        fill.Pivot = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Progress = progress;

        RectTransform label = UIHierarchy.CreateObject(world, "Label", Transform);
        Place(label, new Vector2(0.5f, TEXT_ANCHOR_Y), textBox);
        Label = label.SceneObject.AddComponent<Text>();
        // The default font is shared by every text of the process: the screen uses it and never frees it.
        Label.Font = DefaultFont.Get(world.Paths.StreamingAssetsPath);
        Label.FontSize = FONT_SIZE;
        Label.Color = textColor;
        Label.Alignment = TextAnchor.MiddleCenter;
        Label.Content = TEXT;

        RectTransform Panel(string name, Transform parent, Color color)
        {
            RectTransform rect = UIHierarchy.CreateObject(world, name, parent);
            rect.SceneObject.AddComponent<Image>().Color = color;
            return rect;
        }
    }

    protected override void Start() => Schedule();

    protected override void Update()
    {
        if (ReplacedWhen?.Invoke() == true)
        {
            ReplacedWhen = null;
            World!.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        timers?.RemoveTask(pending);
        pending = null;
    }

    void Schedule()
    {
        if (timers == null || progress >= 1f)
        {
            return;
        }
        pending = new TimerTask(STEP_MSEC, () =>
        {
            pending = null;
            if (IsDestroyed)
            {
                return;
            }
            Progress += STEP;
            Schedule();
        });
        timers.AddTimerTask(pending);
    }

    static void Place(RectTransform rect, Vector2 anchor, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
