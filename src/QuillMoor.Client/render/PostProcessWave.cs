/*
 * Blends the wave parts of the settings into one duration, pause and strength, and keeps a clock
 * that Update advances and wraps. CameraOnRenderImage passes strength and clock to the shader, so
 * a draw shows the state left by the latest UpdateSetting and Update.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Render;

/// <summary>A screen wave that runs for a duration, pauses for an interval and starts again.</summary>
public sealed class PostProcessWave : PostProcessBase
{
    public float duration;
    public float interval_time;
    public float strength;

    /// <summary>Seconds into the current wave and pause; kept while the effect is off.</summary>
    public float pass_time;

    public PostProcessWave(Graphics graphics) : base(graphics)
    {
    }

    public override void UpdateSetting(List<PostProcessSetting> setting_list)
    {
        float duration = 0f, interval = 0f, strength = 0f;
        float budget = 1f;
        foreach (PostProcessSetting setting in setting_list)
        {
            WaveSetting? part = setting.wave_setting;
            if (part == null)
            {
                continue;
            }
            float w = setting.weight;
            // The weight scales the timing as well as the strength: a part of 2 s, 1 s and 20 at
            // weight 0.5 alone gives 1 s, 0.5 s and 10.
            duration += w * part.duration;
            interval += w * part.interval_time;
            strength += w * part.strength;
            budget -= w;
            if (budget <= 0f)
            {
                break;
            }
        }
        this.duration = duration;
        interval_time = interval;
        this.strength = strength;
        is_enabled = duration >= 0.000001f;
    }

    public override void Update(float delta_time)
    {
        if (!is_enabled)
        {
            return;
        }
        pass_time += delta_time;
        // The clock restarts at exactly 0 and drops any overshoot.
        if (pass_time > duration + interval_time)
        {
            pass_time = 0f;
        }
    }

    public override void CameraOnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // The third component is negative during the wave and positive in the pause: at 0.5 s of a
        // 2 s wave it is -1.5.
        process_mat?.SetVector("_WaveParamTb", new Vector4(strength, pass_time, pass_time - duration, 0f));
        Draw(source, destination, wavePass);
    }
}
