using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>
/// The post-process stack of one camera: bloom, blur, colour and wave, applied in that order. Scripts add
/// named settings with fade-in, hold and fade-out times; every frame the weights are faded, the settings
/// mixed into one parameter set per effect, and the camera-image hook switched on only while an effect
/// does something. Two or more effects ping-pong through one full-size temporary; one draws straight into
/// the destination.
/// </summary>
public sealed partial class GamePostProcess : Component
{
    public const string TEMP_RT_SUFFIX = "_PostProcessTemp";

    public readonly List<PostProcessBase> process_node_list = new(4);
    public readonly List<PostProcessSetting> setting_list = new();
    internal readonly List<FadeSettingInfo> fade_info_list = new();
    public Camera? camera;
    public int enabled_node_count;
    public GameOnRenderImage? on_render_image;
    public string kTempRTName = "";

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error("GamePostProcess Need Camera");
            return;
        }
        kTempRTName = Name + TEMP_RT_SUFFIX;
        Graphics graphics = World!.Graphics;
        process_node_list.Add(new PostProcessBloom(graphics));
        process_node_list.Add(new PostProcessBlur(graphics));
        process_node_list.Add(new PostProcessColor(graphics));
        process_node_list.Add(new PostProcessWave(graphics));
    }

    protected override void OnEnable()
    {
        if (camera == null)
        {
            return;
        }
        on_render_image = SceneObject.GetOrAddComponent<GameOnRenderImage>();
        on_render_image.post_process = this;
        on_render_image.Enabled = false;
        foreach (PostProcessBase node in process_node_list)
        {
            node.DoInit();
        }
    }

    protected override void OnDisable()
    {
        setting_list.Clear();
        fade_info_list.Clear();
        if (on_render_image != null)
        {
            World?.Destroy(on_render_image);
            on_render_image = null;
        }
        foreach (PostProcessBase node in process_node_list)
        {
            node.DoDestroy();
        }
    }

    protected override void LateUpdate()
    {
        if (camera == null)
        {
            return;
        }
        float delta = World!.Time.DeltaTime;
        if (fade_info_list.Count > 0)
        {
            UpdateFadeSettingList(delta);
        }
        enabled_node_count = 0;
        foreach (PostProcessBase node in process_node_list)
        {
            node.UpdateSetting(setting_list);
            node.Update(delta);
            if (node.IsEnabled)
            {
                enabled_node_count++;
            }
        }
        bool wanted = enabled_node_count > 0;
        if (on_render_image != null && on_render_image.Enabled != wanted)
        {
            on_render_image.Enabled = wanted;
        }
    }

    /// <summary>Runs the enabled nodes over the camera image, in list order.</summary>
    public void CameraOnRenderImage(RenderTexture source, RenderTexture? dest)
    {
        Graphics graphics = World!.Graphics;
        RenderTexture? temp = null;
        if (enabled_node_count >= 2)
        {
            temp = graphics.Temporaries.GetTemporary(source.Width, source.Height, source.Format);
            temp.Name = kTempRTName;
        }
        RenderTexture current = source, target = temp!;
        foreach (PostProcessBase node in process_node_list)
        {
            if (!node.IsEnabled)
            {
                continue;
            }
            if (temp == null)
            {
                node.CameraOnRenderImage(source, dest);
                return;
            }
            node.CameraOnRenderImage(current, target);
            (current, target) = (target, current);
        }
        graphics.Blit(current, dest);
        graphics.Temporaries.ReleaseTemporary(temp);
    }
}
