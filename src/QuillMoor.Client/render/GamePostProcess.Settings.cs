using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Render;

/// <summary>Adding, finding, fading and removing the scripts' settings.</summary>
public sealed partial class GamePostProcess
{
    /// <summary>
    /// Activates a setting, replacing at once an active one with the same tag. A fade-in of 0 or less gives
    /// full weight in this call; a fade-out of 0 or less lasts 0.01 seconds; a negative hold lasts until the
    /// setting is removed.
    /// </summary>
    [LuaExport]
    public void AddSetting(PostProcessSetting set, float fade_in_time, float time, float fade_out_time)
    {
        ArgumentNullException.ThrowIfNull(set);
        int same = IndexOfTag(set.tag);
        if (same >= 0)
        {
            RemoveSetting(same, true);
        }
        fade_info_list.Add(new FadeSettingInfo
        {
            fade_in_time = Math.Max(0f, fade_in_time),
            time = time,
            fade_out_time = fade_out_time <= 0f ? 0.01f : fade_out_time,
            target_weight = set.weight,
            env_setting = set,
        });
        setting_list.Add(set);
        UpdateFadeSettingList(0f);
    }

    /// <summary>The first active setting with this tag, or nil.</summary>
    [LuaExport]
    public PostProcessSetting? GetSetting(string set_tag)
    {
        int i = IndexOfTag(set_tag);
        return i >= 0 ? fade_info_list[i].env_setting : null;
    }

    /// <summary>Removes by position in the fade list (0-based), by tag, or by the setting itself; at once, or by fading out.</summary>
    [LuaExport("RemoveSetting")]
    public void RemoveSettingByAny(object? key, bool is_immediately)
    {
        switch (key)
        {
            case double index when index == Math.Floor(index) && index >= int.MinValue && index <= int.MaxValue:
                RemoveSetting((int)index, is_immediately);
                break;
            case long index when index >= int.MinValue && index <= int.MaxValue:
                RemoveSetting((int)index, is_immediately);
                break;
            case string tag:
                RemoveSetting(tag, is_immediately);
                break;
            case PostProcessSetting set:
                RemoveSetting(set, is_immediately);
                break;
            default:
                Log.Error("No matched override function RemoveSetting to call");
                break;
        }
    }

    public void RemoveSetting(string set_tag, bool is_immediately) => RemoveSetting(IndexOfTag(set_tag), is_immediately);

    public void RemoveSetting(PostProcessSetting set, bool is_immediately)
    {
        for (int i = 0; i < fade_info_list.Count; i++)
        {
            if (ReferenceEquals(fade_info_list[i].env_setting, set))
            {
                RemoveSetting(i, is_immediately);
                return;
            }
        }
    }

    public void RemoveSetting(int index, bool is_immediately)
    {
        if (index < 0 || index >= fade_info_list.Count)
        {
            return;
        }
        FadeSettingInfo info = fade_info_list[index];
        if (is_immediately)
        {
            fade_info_list.RemoveAt(index);
            setting_list.Remove(info.env_setting);
            return;
        }
        if (info.time < 0f)
        {
            info.time = 0f;
        }
        else if (info.pass_time < info.fade_in_time)
        {
            info.time = 0f;
        }
        else if (info.pass_time < info.fade_in_time + info.time)
        {
            info.pass_time = info.fade_in_time + info.time;
        }
    }

    /// <summary>One fade step, from the last entry to the first so that removals during the walk are safe.</summary>
    void UpdateFadeSettingList(float delta_time)
    {
        for (int i = fade_info_list.Count - 1; i >= 0; i--)
        {
            FadeSettingInfo info = fade_info_list[i];
            if (info.fade_in_time >= info.pass_time)
            {
                float fraction = info.fade_in_time == 0f ? 1f : info.pass_time / info.fade_in_time;
                info.env_setting.weight = info.target_weight * Math.Clamp(fraction, 0f, 1f);
                info.pass_time += delta_time;
            }
            else if (info.time < 0f)
            {
                // Held until removed: the weight stays at the last fade-in step.
            }
            else
            {
                float fraction = Math.Max(0f, info.pass_time - (info.time + info.fade_in_time)) / info.fade_out_time;
                info.env_setting.weight = info.target_weight * (1f - Math.Clamp(fraction, 0f, 1f));
                if (fraction >= 1f)
                {
                    RemoveSetting(i, true);
                }
                else
                {
                    info.pass_time += delta_time;
                }
            }
        }
    }

    int IndexOfTag(string? tag)
    {
        for (int i = 0; i < fade_info_list.Count; i++)
        {
            if (fade_info_list[i].env_setting.tag == tag)
            {
                return i;
            }
        }
        return -1;
    }
}
