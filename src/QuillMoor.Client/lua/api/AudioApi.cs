using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(AudioSource), nameof(AudioSource.Clip), nameof(AudioSource.Volume), nameof(AudioSource.Pitch),
    nameof(AudioSource.Loop), nameof(AudioSource.IsPlaying), nameof(AudioSource.IsPaused), nameof(AudioSource.Length),
    nameof(AudioSource.Pause), nameof(AudioSource.Resume), nameof(AudioSource.Stop))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Sound: Play starts an effect, PlayMusic the background music (one piece at a time, looping); both answer an
/// AudioSource whose Volume (0..1), Pitch (0.25..4) and Loop can be changed while it plays, and which can Pause,
/// Resume and Stop. MasterVolume, MusicVolume and EffectsVolume (0..1) apply at once to what plays. Clips come
/// from bundles through AssetManager.GetObject. Without a sound device everything works and nothing is heard
/// (DeviceReady is false).
/// </summary>
/// <example>
/// AssetManager.GetObject("Audio/title_theme.wav", 0, function(clip)
///   if clip then Audio.PlayMusic(clip, 0.6) end
/// end)
/// Audio.EffectsVolume = 0.5
/// local source = Audio.Play(clickClip)
/// source.Pitch = 1.5
/// </example>
[LuaExport("Audio")]
public static class AudioApi
{
    /// <summary>Plays a clip as an effect; an unreadable clip or a missing clip is an error.</summary>
    [LuaExport]
    public static AudioSource Play(AudioClip clip, float volume = 1f, bool loop = false) =>
        Audio.Play(clip ?? throw new ArgumentNullException(nameof(clip), "Audio.Play needs a clip"), AudioChannel.Effects, volume, 1f, loop);

    /// <summary>Plays a clip as the background music in place of the music playing, looping.</summary>
    [LuaExport]
    public static AudioSource PlayMusic(AudioClip clip, float volume = 1f) =>
        Audio.PlayMusic(clip ?? throw new ArgumentNullException(nameof(clip), "Audio.PlayMusic needs a clip"), volume);

    [LuaExport]
    public static void StopMusic() => Audio.StopMusic();

    /// <summary>Stops every sound, music included.</summary>
    [LuaExport]
    public static void StopAll() => Audio.StopAll();

    /// <summary>The music playing now, or nil.</summary>
    [LuaExport]
    public static AudioSource? Music => Audio.Music;

    [LuaExport]
    public static float MasterVolume
    {
        get => Audio.MasterVolume;
        set => Audio.MasterVolume = value;
    }

    [LuaExport]
    public static float MusicVolume
    {
        get => Audio.GetVolume(AudioChannel.Music);
        set => Audio.SetVolume(AudioChannel.Music, value);
    }

    [LuaExport]
    public static float EffectsVolume
    {
        get => Audio.GetVolume(AudioChannel.Effects);
        set => Audio.SetVolume(AudioChannel.Effects, value);
    }

    /// <summary>True when sounds are heard; false on a machine without a sound device.</summary>
    [LuaExport]
    public static bool DeviceReady => Audio.DeviceReady;

    static AudioSystem Audio => EngineSurface.RequireWorld().Audio;
}
