namespace QuillMoor.Engine;

/// <summary>The clock of one world: scaled game time, real time and the fixed step.</summary>
public sealed class FrameTime
{
    /// <summary>Fixed steps run 50 times per second of game time.</summary>
    public const float FIXED_DELTA_TIME = 0.02f;

    /// <summary>A frame never advances game time by more than this, so a stall does not run hundreds of fixed steps.</summary>
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;

    float timeScale = 1f;

    /// <summary>Game seconds of the current frame (real seconds times <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    public float FixedDeltaTime => FIXED_DELTA_TIME;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of at least 0");
            }
            timeScale = value;
        }
    }

    internal double FixedAccumulator { get; set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, MAXIMUM_DELTA_TIME) * timeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }
}
