using Raylib_cs;

namespace QuillMoor.Engine.Raylib.Audio;

/// <summary>A voice heard on the sound device: one raylib sound with its own copy of the clip's samples.</summary>
internal sealed class RaylibVoice : Engine.Audio.IAudioVoice
{
    readonly Sound sound;
    bool started;
    bool paused;
    bool disposed;

    public RaylibVoice(Sound sound, double length)
    {
        this.sound = sound;
        Length = length;
    }

    public double Length { get; }

    // raylib counts a paused sound as not playing; here it still is.
    public bool IsPlaying => started && !disposed && (paused || RlAudio.IsPlaying(sound));

    public void Play()
    {
        started = true;
        paused = false;
        RlAudio.Play(sound);
    }

    public void Stop()
    {
        started = false;
        paused = false;
        RlAudio.Stop(sound);
    }

    public void Pause()
    {
        paused = started;
        RlAudio.Pause(sound);
    }

    public void Resume()
    {
        paused = false;
        RlAudio.Resume(sound);
    }

    public void SetVolume(float volume) => RlAudio.SetVolume(sound, volume);

    public void SetPitch(float pitch) => RlAudio.SetPitch(sound, pitch);

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            RlAudio.Free(sound);
        }
    }
}
