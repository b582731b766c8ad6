using QuillMoor.Engine.Assets;

namespace QuillMoor.Engine.Audio;

/// <summary>
/// The world's sound: plays clips as <see cref="AudioSource"/>s on the host's backend, with a master volume and
/// one volume per <see cref="AudioChannel"/>; keeps at most one piece of music; and owns the microphone.
/// Sounds that ended are noticed at the end of each frame (their <see cref="AudioSource.Finished"/> is raised
/// there, on the main thread).
/// </summary>
/// <remarks>
/// At most <see cref="MAX_SOURCES"/> sounds play at once: a new one beyond that stops the oldest effect (music
/// and voices are kept). Until a host installs its backend, a silent one keeps the sounds' timing.
/// </remarks>
public sealed class AudioSystem : IWorldModule
{
    public const int MAX_SOURCES = 32;

    readonly List<AudioSource> playing = new();
    readonly float[] channelVolumes = [1f, 1f, 1f];
    readonly Func<double> clock;
    IAudioBackend backend;
    float masterVolume = 1f;

    internal AudioSystem(Func<double> clock)
    {
        this.clock = clock;
        backend = new SilentAudioBackend(clock);
        Microphone = new Microphone(clock);
    }

    /// <summary>Where voices come from; setting it stops every sound. Null installs the silent backend.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            StopAll();
            backend = value ?? new SilentAudioBackend(clock);
        }
    }

    /// <summary>True when sounds are heard (the host has a sound device).</summary>
    public bool DeviceReady => backend.DeviceReady;

    /// <summary>Recording from the host's capture device.</summary>
    public Microphone Microphone { get; }

    /// <summary>0..1 (clamped) over every channel.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Clamp01(value);
            ApplyVolumes();
        }
    }

    /// <summary>The music playing now, if any.</summary>
    public AudioSource? Music { get; private set; }

    /// <summary>Sounds that are playing or paused, oldest first.</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    public float GetVolume(AudioChannel channel) => channelVolumes[Index(channel)];

    /// <summary>A channel's volume, 0..1 (clamped); applies at once to its sounds.</summary>
    public void SetVolume(AudioChannel channel, float volume)
    {
        channelVolumes[Index(channel)] = Clamp01(volume);
        ApplyVolumes();
    }

    /// <summary>
    /// Starts a clip; throws <see cref="InvalidDataException"/> when its bytes do not decode and
    /// <see cref="ArgumentOutOfRangeException"/> for a pitch outside the source's limits. Music goes through
    /// <see cref="PlayMusic"/>.
    /// </summary>
    public AudioSource Play(AudioClip clip, AudioChannel channel = AudioChannel.Effects, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (channel == AudioChannel.Music)
        {
            return PlayMusic(clip, volume, loop);
        }
        return Start(clip, channel, volume, pitch, loop);
    }

    /// <summary>Plays a piece of music in place of the one playing (looping unless told otherwise).</summary>
    public AudioSource PlayMusic(AudioClip clip, float volume = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StopMusic();
        AudioSource music = Start(clip, AudioChannel.Music, volume, 1f, loop);
        Music = music;
        return music;
    }

    public void StopMusic() => Music?.Stop();

    /// <summary>Stops every sound, music included.</summary>
    public void StopAll()
    {
        foreach (AudioSource s in playing.ToArray())
        {
            s.Stop();
        }
    }

    void IWorldModule.EndOfFrame(World world) => Update();

    /// <summary>Restarts the loops and ends the sounds whose clip is over; raised handlers that throw are logged.</summary>
    public void Update()
    {
        foreach (AudioSource s in playing.ToArray())
        {
            try
            {
                s.Update();
            }
            catch (Exception e)
            {
                Log.Error($"audio: {s} failed: ", e);
            }
        }
        Microphone.Pump();
    }

    internal float EffectiveVolume(AudioChannel channel, float volume) => masterVolume * channelVolumes[Index(channel)] * volume;

    internal void Forget(AudioSource source)
    {
        playing.Remove(source);
        if (ReferenceEquals(Music, source))
        {
            Music = null;
        }
    }

    AudioSource Start(AudioClip clip, AudioChannel channel, float volume, float pitch, bool loop)
    {
        if (playing.Count >= MAX_SOURCES)
        {
            (playing.Find(s => s.Channel == AudioChannel.Effects) ?? playing[0]).Stop();
        }
        IAudioVoice voice = backend.Open(clip);
        AudioSource source;
        try
        {
            source = new AudioSource(this, clip, channel, voice, volume, pitch, loop);
            source.Start();
        }
        catch
        {
            voice.Dispose();
            throw;
        }
        playing.Add(source);
        return source;
    }

    void ApplyVolumes()
    {
        foreach (AudioSource s in playing)
        {
            s.ApplyVolume();
        }
    }

    static int Index(AudioChannel channel) => channel is >= AudioChannel.Effects and <= AudioChannel.Voice ? (int)channel
        : throw new ArgumentOutOfRangeException(nameof(channel), channel, "no such audio channel");

    static float Clamp01(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
}
