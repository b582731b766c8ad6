using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Engine.Headless;

/// <summary>
/// The headless host's sound: every voice is kept with what was asked of it (plays, stops, pauses, its last
/// volume and pitch), so that tests can see what was played; voices last as long as their clip on the host's
/// manual clock, as a heard sound would.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly Func<double> clock;
    readonly List<RecordedVoice> voices = new();

    /// <param name="clock">Seconds of real time (the headless host's manual clock).</param>
    public RecordingAudioBackend(Func<double> clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>What the backend tells the world; a test may set false to act as a machine without a device.</summary>
    public bool DeviceReady { get; set; } = true;

    /// <summary>Every voice opened, oldest first.</summary>
    public IReadOnlyList<RecordedVoice> Voices => voices;

    /// <summary>Names of the clips whose voices were started, in order (a loop's restarts are not repeated).</summary>
    public IEnumerable<string> Played => voices.Where(v => v.Plays > 0).Select(v => v.Clip.Name);

    public IAudioVoice Open(AudioClip clip)
    {
        var voice = new RecordedVoice(clip, clock, SilentAudioBackend.LengthOf(clip));
        voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
    }
}

/// <summary>One voice of the <see cref="RecordingAudioBackend"/> and what was asked of it.</summary>
public sealed class RecordedVoice : TimedVoice
{
    internal RecordedVoice(AudioClip clip, Func<double> clock, double length) : base(clock, length) => Clip = clip;

    public AudioClip Clip { get; }

    /// <summary>Times it was started (a loop counts each round).</summary>
    public int Plays { get; private set; }

    public bool Stopped { get; private set; }

    public bool Paused { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>The last pitch set.</summary>
    public float Pitch { get; private set; } = 1;

    public override void Play()
    {
        Plays++;
        Stopped = false;
        base.Play();
    }

    public override void Stop()
    {
        Stopped = true;
        base.Stop();
    }

    public override void Pause()
    {
        Paused = true;
        base.Pause();
    }

    public override void Resume()
    {
        Paused = false;
        base.Resume();
    }

    public override void SetPitch(float pitch)
    {
        Pitch = pitch;
        base.SetPitch(pitch);
    }

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }
}
