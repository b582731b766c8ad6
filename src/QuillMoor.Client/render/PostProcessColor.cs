/*
 * Reduces the settings list to two numbers in UpdateSetting, which CameraOnRenderImage hands to
 * the material just before its single draw.
 */
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Render;

/// <summary>Brightness and saturation, from the first active setting that has a colour part.</summary>
public sealed class PostProcessColor : PostProcessBase
{
    public float color_value = 1f;
    public float color_saturation = 1f;

    public PostProcessColor(Graphics graphics) : base(graphics)
    {
    }

    public override void UpdateSetting(List<PostProcessSetting> setting_list)
    {
        float value = 1f, saturation = 1f;
        foreach (PostProcessSetting setting in setting_list)
        {
            ColorSetting? part = setting.color_setting;
            if (part == null)
            {
                continue;
            }
            // The weight moves between the part's own two ends, not away from neutral: from 1 to
            // 0.5 at weight 0.5 gives 0.75, and weight 0 gives the "from" value.
            float w = Clamp01(setting.weight);
            value = part.value_from + (part.value_to - part.value_from) * w;
            saturation = part.saturation_from + (part.saturation_to - part.saturation_from) * w;
            // Later colour parts are not blended in, even when this one has weight 0.
            break;
        }
        color_value = value;
        color_saturation = saturation;
        // With no colour part both numbers stay at 1, which turns the effect off.
        is_enabled = value != 1f || saturation != 1f;
    }

    public override void CameraOnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        process_mat?.SetFloat("_color_s", color_saturation);
        process_mat?.SetFloat("_color_v", color_value);
        Draw(source, destination, colorPass);
    }
}
