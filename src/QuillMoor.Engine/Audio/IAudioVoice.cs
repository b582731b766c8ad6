namespace QuillMoor.Engine.Audio;

/// <summary>One playing copy of a clip in a backend. The audio system owns it and disposes it when it ends.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Seconds of the clip at pitch 1; 0 when the backend cannot tell.</summary>
    double Length { get; }

    /// <summary>From <see cref="Play"/> until the clip reached its end or <see cref="Stop"/>; a paused voice is still playing.</summary>
    bool IsPlaying { get; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>0..1, already multiplied by the channel and master volumes.</summary>
    void SetVolume(float volume);

    /// <summary>Playback speed and pitch; 1 plays the clip as it is.</summary>
    void SetPitch(float pitch);
}
