namespace QuillMoor.Client.Render;

/// <summary>The fade state of one active setting.</summary>
internal sealed class FadeSettingInfo
{
    /// <summary>Seconds, never negative.</summary>
    public float fade_in_time;

    /// <summary>Seconds of hold at full weight; negative holds until removed.</summary>
    public float time;

    /// <summary>Seconds, at least 0.01.</summary>
    public float fade_out_time;

    /// <summary>Seconds since the setting was added.</summary>
    public float pass_time;

    /// <summary>The setting's weight when it was added.</summary>
    public float target_weight;

    public PostProcessSetting env_setting = null!;
}
