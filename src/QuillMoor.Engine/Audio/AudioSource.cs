using QuillMoor.Engine.Assets;

namespace QuillMoor.Engine.Audio;

/// <summary>
/// One sound that was started: its clip, channel, volume, pitch and loop flag can be changed while it plays.
/// It ends when its clip is over (unless it loops) or when it is stopped; after that it stays stopped, and the
/// calls that change it do nothing.
/// </summary>
public sealed class AudioSource
{
    readonly AudioSystem system;
    IAudioVoice? voice;
    float volume;
    float pitch;

    internal AudioSource(AudioSystem system, AudioClip clip, AudioChannel channel, IAudioVoice voice, float volume, float pitch, bool loop)
    {
        this.system = system;
        this.voice = voice;
        Clip = clip;
        Channel = channel;
        this.volume = Volume01(volume);
        this.pitch = CheckPitch(pitch);
        Loop = loop;
    }

    /// <summary>Pitch limits; a speed outside them is refused.</summary>
    public const float MIN_PITCH = 0.25f;
    public const float MAX_PITCH = 4f;

    public AudioClip Clip { get; }

    public AudioChannel Channel { get; }

    /// <summary>Seconds of the clip at pitch 1; 0 when the backend cannot tell.</summary>
    public double Length { get; private set; }

    /// <summary>The sound's own volume, 0..1 (clamped), under its channel's and the master volume.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Volume01(value);
            ApplyVolume();
        }
    }

    /// <summary>Speed and pitch, <see cref="MIN_PITCH"/> to <see cref="MAX_PITCH"/>; 1 plays the clip as it is.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = CheckPitch(value);
            voice?.SetPitch(pitch);
        }
    }

    /// <summary>When set, the clip starts again each time it ends.</summary>
    public bool Loop { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>True from the start until the sound ended or was stopped (also while paused).</summary>
    public bool IsPlaying => voice != null;

    /// <summary>Raised once when the clip reached its end without looping (not when it is stopped).</summary>
    public event Action<AudioSource>? Finished;

    public void Pause()
    {
        if (voice != null && !IsPaused)
        {
            IsPaused = true;
            voice.Pause();
        }
    }

    public void Resume()
    {
        if (voice != null && IsPaused)
        {
            IsPaused = false;
            voice.Resume();
        }
    }

    /// <summary>Ends the sound now; <see cref="Finished"/> is not raised.</summary>
    public void Stop() => End(finished: false);

    public override string ToString() => $"AudioSource({Clip.Name}, {Channel}{(IsPlaying ? "" : ", stopped")})";

    internal void Start()
    {
        Length = voice!.Length;
        voice.SetPitch(pitch);
        ApplyVolume();
        voice.Play();
    }

    internal void ApplyVolume() => voice?.SetVolume(system.EffectiveVolume(Channel, volume));

    /// <summary>Called once a frame: restarts a loop, or ends a sound whose clip is over. False once it ended.</summary>
    internal bool Update()
    {
        if (voice == null)
        {
            return false;
        }
        if (voice.IsPlaying)
        {
            return true;
        }
        if (Loop && voice.Length > 0)
        {
            voice.Play();
            return true;
        }
        End(finished: true);
        return false;
    }

    void End(bool finished)
    {
        if (voice == null)
        {
            return;
        }
        IAudioVoice ended = voice;
        voice = null;
        IsPaused = false;
        try
        {
            ended.Stop();
        }
        finally
        {
            ended.Dispose();
            system.Forget(this);
        }
        if (finished)
        {
            Action<AudioSource>? handlers = Finished;
            Finished = null;
            handlers?.Invoke(this);
        }
    }

    static float Volume01(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);

    static float CheckPitch(float value) => float.IsFinite(value) && value >= MIN_PITCH && value <= MAX_PITCH ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, $"pitch must be {MIN_PITCH} to {MAX_PITCH}");
}
