using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.UI;

/// <summary>
/// The tutorial mask: darkens everything but a hole round the guided control, passes presses inside the
/// guide's rectangle through to the controls below and swallows the rest, and reports whether the player
/// clicked the guided control (true) or elsewhere (false). After a click outside, the hole closes in again
/// from the screen edges onto the guide.
/// </summary>
/// <remarks>
/// All geometry is computed in the mask's local coordinates: the mask needs unit scale and a centred
/// pivot (both are checked, and logged, at enable). The outer ellipse assumes a landscape mask. The
/// class-wide scratch lists are shared by every mask and valid only during one mask's rebuild, which is
/// safe because everything runs on the main thread.
/// </remarks>
public sealed partial class UIForceGuideMask : Graphic
{
    public const int K_MAX_ELLIPSE_DIVIDE_COUNT = 72;
    public const float K_ELLIPSE_DIVIDE_ANGLE_PRECISION = 0.1f;
    public const float K_ROUNDED_RECT_ARC_DIVIDE_DIST = 12f;
    const int ARC_WALK_GUARD = 10001;
    const float TRANSPARENT_ALPHA = 0.0001f;
    const float GUIDE_MOVE_TOLERANCE = 0.0001f;

    public GuideShape guide_shape = GuideShape.Ellipse;
    public Vector2 guide_size_offset;
    public float inside_fade_dist = 6f;
    public float rounded_rectangle_radius = 20f;
    public bool is_auto_update_when_guide_change;
    public bool is_unscaled_time = true;
    public bool is_animation = true;
    float animation_duration = 0.3f;

    /// <summary>Maps 0..1 of the animation to the hole position: by default 1 − (3u² − 2u³), flat at both ends.</summary>
    public Func<float, float> animation_curve = static u => 1f - (3f * u * u - 2f * u * u * u);

    public Camera? canvas_camera;
    public RectTransform? rect_trans_comp;
    public RectTransform? guide_rect_comp;
    public ClickListener? guide_event_trigger_comp;
    ClickListener? own_event_trigger_comp;
    Action<bool>? event_call_action;

    /// <summary>Seconds still to run of the hole animation; −1 when none runs.</summary>
    public float animation_pass_time = -1f;
    public Vector2 local_guide_center_pos;
    public Rect cur_local_guide_rect;
    public int rounded_rect_divide_count;
    public readonly Vector3[] last_guide_world_corners_array = new Vector3[4];
    public readonly Vector2[] local_guide_corners_array = new Vector2[4];

    public readonly List<UIVertex> outside_mask_stream_list = new();
    public readonly List<UIVertex> inside_fade_stream_list = new();
    public readonly List<UIVertex> actual_guide_ellipse_vertex_list = new(K_MAX_ELLIPSE_DIVIDE_COUNT);
    public readonly List<UIVertex> cur_guide_ellipse_vertex_list = new(K_MAX_ELLIPSE_DIVIDE_COUNT);
    public readonly List<UIVertex> cur_guide_rounded_rect_vertex_list = new();

    static readonly List<UIVertex> static_total_ui_vertex_stream_list = new();
    static readonly List<UIVertex> static_ellipse_ui_vertex_list = new(K_MAX_ELLIPSE_DIVIDE_COUNT);
    static readonly List<UIVertex> static_rounded_rect_vertex_list = new();
    static readonly List<Vector2> static_ellipse_pos_list = new(K_MAX_ELLIPSE_DIVIDE_COUNT);
    static readonly UIVertex[] static_four_vertex_array = new UIVertex[4];
    static readonly Vector2[] static_four_pos_array = new Vector2[4];
    static readonly Vector2[] static_rounded_rect_center_array = new Vector2[4];
    static readonly Vector3[] static_world_corners = new Vector3[4];

    [LuaExport("isAutoUpdateWhenGuideChange")]
    public bool IsAutoUpdateWhenGuideChange
    {
        get => is_auto_update_when_guide_change;
        set => is_auto_update_when_guide_change = value;
    }

    [LuaExport("isAnimation")]
    public bool IsAnimation
    {
        get => is_animation;
        set => is_animation = value;
    }

    /// <summary>Seconds the hole takes to close in after a click outside; negative values become 0.</summary>
    [LuaExport("animationDuration")]
    public float AnimationDuration
    {
        get => animation_duration;
        set => animation_duration = Math.Max(0f, value);
    }

    /// <summary>Points the hole at a control; the callback gets true for a click on it, false for one elsewhere on the mask.</summary>
    [LuaExport]
    public void SetGuideRectTransform(RectTransform rect_trans, Vector2 size_offset, Action<bool>? event_call_back)
    {
        guide_rect_comp = rect_trans;
        guide_size_offset = size_offset;
        event_call_action = event_call_back;
        ResetEventTriggers();
        SetVerticesDirty();
    }

    [LuaExport]
    public void SetColor(Color value) => Color = value;

    [LuaExport]
    public Color GetColor() => Color;

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        if (guide_rect_comp == null)
        {
            return RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
        }
        return !RectTransformUtility.RectangleContainsScreenPoint(guide_rect_comp, screenPoint, eventCamera);
    }

    void ResetEventTriggers()
    {
        if (own_event_trigger_comp == null || own_event_trigger_comp.IsDestroyed)
        {
            own_event_trigger_comp = SceneObject.GetComponent<ClickListener>();
            if (own_event_trigger_comp == null)
            {
                own_event_trigger_comp = SceneObject.AddComponent<ClickListener>();
                own_event_trigger_comp.Click += _ => OnMaskClicked();
            }
        }
        if (guide_event_trigger_comp != null)
        {
            // Silenced now, removed at the end of the frame.
            guide_event_trigger_comp.RemoveAllListeners();
            World?.Destroy(guide_event_trigger_comp);
            guide_event_trigger_comp = null;
        }
        if (guide_rect_comp == null)
        {
            return;
        }
        Selectable? selectable = null;
        for (Transform? t = guide_rect_comp.Transform; t != null && selectable == null; t = t.Parent)
        {
            selectable = t.SceneObject.GetComponent<Selectable>();
        }
        if (selectable == null)
        {
            Log.Error("找不到可以接受点击事件的引导组件！-->" + guide_rect_comp.Name);
            return;
        }
        guide_event_trigger_comp = selectable.SceneObject.AddComponent<ClickListener>();
        guide_event_trigger_comp.Click += _ => event_call_action?.Invoke(true);
    }

    void OnMaskClicked()
    {
        event_call_action?.Invoke(false);
        if (is_animation)
        {
            animation_pass_time = animation_duration;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        rect_trans_comp = RectTransform;
        Vector3 scale = Transform.LocalScale;
        if (scale != Vector3.One)
        {
            Log.Error("ForceGuideMask localScale Must Be One!");
        }
        if (rect_trans_comp.Pivot != new Vector2(0.5f, 0.5f))
        {
            Log.Error("ForceGuideMask Pivot Must Be Vector2(0.5, 0.5)!");
        }
        canvas_camera = Canvas?.EventCamera;
    }

    protected override void OnDisable()
    {
        if (guide_event_trigger_comp != null)
        {
            World?.Destroy(guide_event_trigger_comp);
            guide_event_trigger_comp = null;
        }
        if (own_event_trigger_comp != null)
        {
            World?.Destroy(own_event_trigger_comp);
            own_event_trigger_comp = null;
        }
        guide_rect_comp = null;
        event_call_action = null;
        outside_mask_stream_list.Clear();
        inside_fade_stream_list.Clear();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (is_animation && animation_pass_time > 0f)
        {
            animation_pass_time -= is_unscaled_time ? World!.Time.UnscaledDeltaTime : World!.Time.DeltaTime;
            SetVerticesDirty();
        }
        if (is_auto_update_when_guide_change && guide_rect_comp != null)
        {
            guide_rect_comp.GetWorldCorners(static_world_corners);
            for (int i = 0; i < 4; i++)
            {
                if (MathF.Abs(static_world_corners[i].X - last_guide_world_corners_array[i].X) > GUIDE_MOVE_TOLERANCE
                    || MathF.Abs(static_world_corners[i].Y - last_guide_world_corners_array[i].Y) > GUIDE_MOVE_TOLERANCE)
                {
                    SetVerticesDirty();
                    break;
                }
            }
        }
    }

    protected override void UpdateGeometry()
    {
        ReCalGuideUIVertexList();
        UpdateMaskStreamList();
        UpdateFadeStreamList();
        base.UpdateGeometry();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        List<UIVertex> total = static_total_ui_vertex_stream_list;
        total.Clear();
        int needed = outside_mask_stream_list.Count + inside_fade_stream_list.Count;
        if (total.Capacity < needed)
        {
            total.Capacity = needed;
        }
        total.AddRange(outside_mask_stream_list);
        total.AddRange(inside_fade_stream_list);
        vertexHelper.AddUIVertexTriangleStream(total);
    }

    bool CanBuild() => guide_rect_comp != null && IsActiveAndEnabled && Color.a >= TRANSPARENT_ALPHA;

    static UIVertex Vertex(Vector2 position, Color32 color) => new(new Vector3(position, 0f), color, Vector2.Zero);
}
