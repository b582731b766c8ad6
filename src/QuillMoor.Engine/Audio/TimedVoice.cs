namespace QuillMoor.Engine.Audio;

/// <summary>
/// A voice that makes no sound but keeps the timing of one: it plays for the clip's length (divided by its
/// pitch) on a clock, pauses and resumes. Backends without a device use it, so that what waits for a sound to
/// end (a voice message, the next piece of music) behaves as with one.
/// </summary>
public class TimedVoice : IAudioVoice
{
    readonly Func<double> clock;
    double startedAt;
    double pausedAt;
    double pausedFor;
    bool started;
    bool paused;
    float pitch = 1;

    /// <param name="clock">Seconds of real time.</param>
    /// <param name="length">Seconds of the clip at pitch 1.</param>
    public TimedVoice(Func<double> clock, double length)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Length = double.IsFinite(length) && length > 0 ? length : 0;
    }

    public double Length { get; }

    public float Volume { get; private set; } = 1;

    public bool IsPlaying => started && (paused || Elapsed < Length / pitch);

    /// <summary>Real seconds played since the last start, pauses left out.</summary>
    public double Elapsed => started ? (paused ? pausedAt : clock()) - startedAt - pausedFor : 0;

    public virtual void Play()
    {
        started = true;
        paused = false;
        startedAt = clock();
        pausedFor = 0;
    }

    public virtual void Stop()
    {
        started = false;
        paused = false;
    }

    public virtual void Pause()
    {
        if (started && !paused)
        {
            paused = true;
            pausedAt = clock();
        }
    }

    public virtual void Resume()
    {
        if (paused)
        {
            paused = false;
            pausedFor += clock() - pausedAt;
        }
    }

    public virtual void SetVolume(float volume) => Volume = volume;

    public virtual void SetPitch(float pitch)
    {
        // The time already played stays played: rescale the start so that the position is kept.
        double position = Elapsed * this.pitch;
        this.pitch = pitch;
        if (started)
        {
            startedAt = (paused ? pausedAt : clock()) - pausedFor - position / pitch;
        }
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
