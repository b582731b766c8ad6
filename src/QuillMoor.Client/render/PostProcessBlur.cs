/*
 * Adds up the blur iterations that the settings ask for, then shrinks the source image level by
 * level and combines the levels back up into the destination.
 */
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Render;

/// <summary>Blur: a box-filtered pyramid down and back up.</summary>
public sealed class PostProcessBlur : PostProcessBase
{
    public int blur_iterations;

    public PostProcessBlur(Graphics graphics) : base(graphics)
    {
    }

    public override void UpdateSetting(List<PostProcessSetting> setting_list)
    {
        int iterations = 0;
        float budget = 1f;
        foreach (PostProcessSetting setting in setting_list)
        {
            if (setting.blur_setting == null)
            {
                continue;
            }
            float w = setting.weight;
            // Each share is rounded by itself, halves to the even number, before it is added: 3
            // and 5 iterations, both at weight 0.5, give 2 + 2 = 4.
            iterations += (int)MathF.Round(w * setting.blur_setting.iterations, MidpointRounding.ToEven);
            budget -= w;
            // Earlier settings take precedence: once the weights of the blur parts reach 1, the
            // rest of the list is ignored.
            if (budget <= 0f)
            {
                break;
            }
        }
        blur_iterations = iterations;
        is_enabled = iterations > 0;
    }

    public override void CameraOnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        temp_rt_list.Clear();
        DownSampleBox(source, blur_iterations, temp_rt_list);
        if (temp_rt_list.Count == 0)
        {
            // An image under 4 pixels on a side has no smaller level: it is copied as it is.
            Draw(source, destination, -1);
            return;
        }
        RenderTexture result = UpSampleList(upSampleBoxPass);
        Draw(result, destination, upSampleBoxPass);
        // Released only here because the draw above still reads it.
        graphics.Temporaries.ReleaseTemporary(result);
    }
}
