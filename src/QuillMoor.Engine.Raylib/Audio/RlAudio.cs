using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;
using QuillMoor.Engine.Raylib.Gl;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace QuillMoor.Engine.Raylib.Audio;

/// <summary>Raw sound calls into raylib: the device, decoding clips into waves, and sounds made from them.</summary>
internal static unsafe class RlAudio
{
    /// <summary>Opens the playback device; false with raylib's reasons when there is none.</summary>
    public static bool OpenDevice(out string reason)
    {
        RlLog.Install();
        using RlLog.CaptureScope scope = RlLog.Capture();
        RL.InitAudioDevice();
        bool ready = RL.IsAudioDeviceReady();
        reason = ready ? "" : scope.Lines.Count > 0 ? string.Join("; ", scope.Lines) : "raylib found no playback device";
        return ready;
    }

    public static void CloseDevice()
    {
        if (RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }
    }

    /// <summary>
    /// The clip decoded into samples (WAV, OGG, MP3, FLAC or QOA bytes, or a clip of samples); throws
    /// <see cref="InvalidDataException"/> when raylib cannot decode it. The caller frees it with <see cref="FreeWave"/>.
    /// </summary>
    public static Wave Decode(AudioClip clip)
    {
        byte[] bytes = clip.Samples != null ? WavFile.Encode(clip.Samples, clip.Frequency, clip.Channels) : clip.Data;
        string type = clip.Samples != null ? ".wav" : "." + clip.Format;
        if (bytes.Length == 0)
        {
            throw new InvalidDataException($"audio clip \"{clip.Name}\" has no bytes");
        }
        using RlLog.CaptureScope scope = RlLog.Capture();
        Wave wave = RL.LoadWaveFromMemory(type, bytes);
        if (!RL.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            FreeWave(wave);
            string why = scope.Lines.Count > 0 ? ": " + string.Join("; ", scope.Lines) : "";
            throw new InvalidDataException($"audio clip \"{clip.Name}\" ({clip.Format}, {bytes.Length} bytes) does not decode{why}");
        }
        return wave;
    }

    // raylib-cs names the frame count (samples per channel) SampleCount.
    public static double Seconds(Wave wave) => wave.SampleRate == 0 ? 0 : wave.SampleCount / (double)wave.SampleRate;

    public static void FreeWave(Wave wave)
    {
        if (wave.Data != null)
        {
            RL.UnloadWave(wave);
        }
    }

    /// <summary>A sound that owns a copy of the wave's samples; throws <see cref="InvalidOperationException"/> when the device refuses it.</summary>
    public static Sound NewSound(Wave wave, string name)
    {
        Sound sound = RL.LoadSoundFromWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            throw new InvalidOperationException($"the sound device refused \"{name}\"");
        }
        return sound;
    }

    public static void Play(Sound sound) => RL.PlaySound(sound);

    public static void Stop(Sound sound) => RL.StopSound(sound);

    public static void Pause(Sound sound) => RL.PauseSound(sound);

    public static void Resume(Sound sound) => RL.ResumeSound(sound);

    public static bool IsPlaying(Sound sound) => RL.IsSoundPlaying(sound);

    public static void SetVolume(Sound sound, float volume) => RL.SetSoundVolume(sound, volume);

    public static void SetPitch(Sound sound, float pitch) => RL.SetSoundPitch(sound, pitch);

    public static void Free(Sound sound) => RL.UnloadSound(sound);
}
