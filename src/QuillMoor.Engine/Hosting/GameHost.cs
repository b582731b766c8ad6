namespace QuillMoor.Engine.Hosting;

/// <summary>
/// Owns a world and drives its frames. The Raylib host follows the wall clock and draws in a window;
/// the headless host advances a manual clock and records draws. Game code never asks which one runs it.
/// </summary>
public abstract class GameHost : IDisposable
{
    bool quitNotified;

    protected GameHost(World world) => World = world ?? throw new ArgumentNullException(nameof(world));

    public World World { get; }

    /// <summary>Runs one frame; false when the host should stop (window closed or quit requested).</summary>
    public abstract bool Step();

    /// <summary>True once the host itself ended the run (its window was closed), not the game.</summary>
    public bool Stopped { get; protected set; }

    /// <summary>
    /// Runs frames until the game quits or <paramref name="maxFrames"/> have run, calling
    /// <paramref name="afterFrame"/> after each; then delivers the quit event.
    /// </summary>
    public void Run(long maxFrames = long.MaxValue, Action? afterFrame = null)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            bool more = Step();
            afterFrame?.Invoke();
            if (!more)
            {
                break;
            }
        }
        NotifyQuit();
    }

    /// <summary>
    /// Runs frames until <paramref name="reached"/> holds after a frame, then <paramref name="framesAfter"/>
    /// more; gives up when the game quits or <paramref name="giveUp"/> (checked first after every frame, so
    /// it may also note what the frame did) holds before that. Then delivers the quit event. Answers
    /// whether the condition was reached.
    /// </summary>
    public bool RunUntilReached(Func<bool> reached, long framesAfter, Func<bool> giveUp)
    {
        ArgumentNullException.ThrowIfNull(reached);
        ArgumentNullException.ThrowIfNull(giveUp);
        ArgumentOutOfRangeException.ThrowIfNegative(framesAfter);
        bool done = false;
        try
        {
            while (Step())
            {
                if (giveUp())
                {
                    return false;
                }
                if (reached())
                {
                    done = true;
                    break;
                }
            }
            if (!done)
            {
                return false;
            }
            for (long i = 0; i < framesAfter && Step(); i++)
            {
            }
            return true;
        }
        finally
        {
            NotifyQuit();
        }
    }

    /// <summary>Delivers the quit event once.</summary>
    protected void NotifyQuit()
    {
        if (quitNotified)
        {
            return;
        }
        quitNotified = true;
        World.NotifyQuit();
    }

    public virtual void Dispose()
    {
        NotifyQuit();
        GC.SuppressFinalize(this);
    }
}
