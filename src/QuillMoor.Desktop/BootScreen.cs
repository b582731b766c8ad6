using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Desktop;

/// <summary>
/// The first screen, shown while the client initialises: the words "初始化环境" over a progress bar that
/// fills while the timer manager ticks (a timer task that re-adds itself every <see cref="STEP_MSEC"/>).
/// Lives in the boot scene, so the next scene load removes it.
/// </summary>
public sealed class BootScreen : Component
{
    public const string TEXT = "初始化环境";
    public const float STEP_MSEC = 100f;
    public const float STEP = 0.02f;

    /// <summary>Bar geometry in the boot camera's world units (orthographic size 2: the view is 4 units high).</summary>
    public const float BAR_WIDTH = 4.8f;
    public const float BAR_HEIGHT = 0.12f;
    public const float BAR_Y = -1.2f;

    public static readonly Color trackColor = Color.FromBytes(64, 64, 64);
    public static readonly Color fillColor = Color.FromBytes(245, 184, 46);
    public static readonly Color textColor = Color.White;

    public TimerManager? timers;
    Transform? fill;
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
                fill.LocalScale = new Vector3(BAR_WIDTH * progress, BAR_HEIGHT, 1);
            }
        }
    }

    /// <summary>Builds the screen under a new object in the active scene.</summary>
    public static BootScreen Create(World world, TimerManager timers)
    {
        SceneObject root = world.CreateObject("BootScreen");
        var screen = new BootScreen { timers = timers };
        root.AddComponent(screen);
        return screen;
    }

    protected override void Awake()
    {
        World world = World!;
        Sprite white = WhiteSprite();
        Quad("ProgressTrack", white, trackColor, new Vector3(-BAR_WIDTH / 2, BAR_Y, 0), new Vector3(BAR_WIDTH, BAR_HEIGHT, 1), 0);
        fill = Quad("ProgressFill", white, fillColor, new Vector3(-BAR_WIDTH / 2, BAR_Y, 0), new Vector3(0, BAR_HEIGHT, 1), 1).Transform;
        Progress = progress;

        SceneObject Quad(string name, Sprite sprite, Color color, Vector3 position, Vector3 scale, int order)
        {
            SceneObject o = world.CreateObject(name, Transform);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = scale;
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = color;
            r.SortingOrder = order;
            return o;
        }
    }

    protected override void Start() => Schedule();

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

    /// <summary>A 1x1 white sprite at one unit per pixel, with its pivot on the left edge (bars grow rightwards).</summary>
    static Sprite WhiteSprite()
    {
        var texture = new Texture2D(1, 1) { Name = "white", FilterMode = FilterMode.Point };
        texture.Fill(Color.White);
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, 1, 1), new Vector2(0, 0.5f), 1f, "white");
    }
}
