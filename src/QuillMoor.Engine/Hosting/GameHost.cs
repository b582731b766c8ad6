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

    /// <summary>Runs frames until the game quits or <paramref name="maxFrames"/> have run.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (!Step())
            {
                break;
            }
        }
        NotifyQuit();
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
