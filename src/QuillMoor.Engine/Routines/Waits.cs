namespace QuillMoor.Engine;

/// <summary>Something a routine can wait for, polled once per frame.</summary>
public interface IAsyncRequest
{
    bool IsDone { get; }
}

/// <summary>Base of the things a routine may yield. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called once, in the frame of the yield.</summary>
    internal virtual void Begin(World world) { }

    /// <summary>Polled once per later frame; true when the routine may go on.</summary>
    internal abstract bool IsOver(World world);
}

/// <summary>Waits this many frames (1 = the next frame).</summary>
public sealed class WaitFrames(int frames) : WaitInstruction
{
    long until;

    public int Frames { get; } = frames;

    internal override void Begin(World world) => until = world.Time.FrameCount + Math.Max(1, Frames);

    internal override bool IsOver(World world) => world.Time.FrameCount >= until;
}

/// <summary>Waits seconds of scaled game time; stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(double seconds) : WaitInstruction
{
    double until;

    public double Seconds { get; } = seconds;

    internal override void Begin(World world) => until = world.Time.Time + Seconds - SecondsTolerance.Of(Seconds);

    internal override bool IsOver(World world) => world.Time.Time >= until;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(double seconds) : WaitInstruction
{
    double until;

    public double Seconds { get; } = seconds;

    internal override void Begin(World world) => until = world.Time.RealTime + Seconds - SecondsTolerance.Of(Seconds);

    internal override bool IsOver(World world) => world.Time.RealTime >= until;
}

/// <summary>
/// The clock adds up float frame times, each a little off the intended value (0.02f is just under 0.02),
/// so a wait of whole seconds would end one frame late; waits forgive that much drift.
/// </summary>
static class SecondsTolerance
{
    public static double Of(double seconds) => 1e-7 + Math.Abs(seconds) * 1e-6;
}

/// <summary>Waits until a request reports done.</summary>
public sealed class WaitUntilDone(IAsyncRequest request) : WaitInstruction
{
    public IAsyncRequest Request { get; } = request;

    internal override bool IsOver(World world) => Request.IsDone;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    internal override bool IsOver(World world) => condition();
}
