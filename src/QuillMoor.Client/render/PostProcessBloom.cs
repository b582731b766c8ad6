/*
 * Blends the active bloom settings by weight, then draws the glow over the camera image.
 * UpdateSetting must run before the frame is drawn, as it fills bloom_setting and decides whether
 * the node is enabled. CameraOnRenderImage then builds the pyramid in the temporaries list shared
 * by all nodes and returns each texture it took.
 */
using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Render;

/// <summary>Bloom: a bright-pass at half size, a pyramid down and back up, applied over the camera image.</summary>
public sealed class PostProcessBloom : PostProcessBase
{
    public const string PREFILTER_TEMP_NAME = "PostProcess_BloomPrefilterTemp";

    /// <summary>The mixed values of the last update.</summary>
    public readonly BloomSetting bloom_setting = new();

    public PostProcessBloom(Graphics graphics) : base(graphics)
    {
    }

    public override void UpdateSetting(List<PostProcessSetting> setting_list)
    {
        Vector4 color = Vector4.Zero;
        float strength = 0f, threshold = 0f;
        int iterations = 0;
        // Settings are taken in list order until their weights reach 1, and the one that crosses
        // counts in full. Weights 0.7 and 0.5 with strengths 1 and 2 give 1.7, and a third setting
        // is ignored.
        float budget = 1f;
        foreach (PostProcessSetting setting in setting_list)
        {
            BloomSetting? part = setting.bloom_setting;
            if (part == null)
            {
                continue;
            }
            float w = setting.weight;
            color += new Vector4(part.color.r, part.color.g, part.color.b, part.color.a) * w;
            strength += w * part.strength;
            // Rounded per setting, halves to even: two settings of 5 iterations at weight 0.5 give
            // 2 + 2 = 4.
            iterations += (int)MathF.Round(w * part.iterations, MidpointRounding.ToEven);
            threshold += w * part.threshold;
            budget -= w;
            if (budget <= 0f)
            {
                break;
            }
        }
        bloom_setting.color = new Color(color.X, color.Y, color.Z, color.W);
        bloom_setting.strength = strength;
        bloom_setting.iterations = iterations;
        bloom_setting.threshold = threshold;
        is_enabled = strength > 0f;
    }

    public override void CameraOnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (process_mat != null)
        {
            // The last draw takes the pyramid result as its source, so the camera image has to
            // reach the shader through the material.
            process_mat.SetTexture("_BloomSourceTex", source);
            process_mat.SetColor("_BloomColor", bloom_setting.color);
            process_mat.SetVector("_BloomFilterTb", new Vector4(bloom_setting.threshold, 0, 0, 0));
            process_mat.SetFloat("_BloomStrength", bloom_setting.strength);
        }
        temp_rt_list.Clear();
        RenderTexture prefilter = graphics.Temporaries.GetTemporary(source.Width / 2, source.Height / 2, source.Format);
        prefilter.Name = PREFILTER_TEMP_NAME;
        Draw(source, prefilter, bloomPrefilterPass);
        // The prefilter goes in first, so UpSampleList has an entry even at 0 iterations and
        // returns this texture. A 64x64 source gives 32, then 16, 8, 4 and 2, where halving stops
        // even if 8 iterations were asked for.
        temp_rt_list.Add(prefilter);
        DownSampleBox(prefilter, bloom_setting.iterations, temp_rt_list);
        RenderTexture result = UpSampleList(bloomUpSampleBoxPass);
        Draw(result, destination, bloomUpSampleApplyPass);
        // UpSampleList has already released the smaller levels, leaving only this one.
        graphics.Temporaries.ReleaseTemporary(result);
    }
}
