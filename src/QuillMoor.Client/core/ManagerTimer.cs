using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

/// <summary>
/// The entry component's repeating real-time timer: first after <see cref="firstDelay"/> seconds, then
/// every <see cref="interval"/> seconds it runs its tick actions (the timer manager's tick, the sleep
/// manager's tick). A slow frame runs the ticks it missed, up to one second's worth, so that timer
/// tasks keep their milliseconds.
/// </summary>
public sealed class ManagerTimer : Component
{
    const int MAX_CATCH_UP_TICKS = 20;

    public float firstDelay = 1f;
    public float interval = 0.05f;
    double next = double.NaN;

    public event Action? Tick;

    protected override void Update()
    {
        double now = World!.Time.RealTime;
        if (double.IsNaN(next))
        {
            next = now + firstDelay;
        }
        int ran = 0;
        while (now >= next - 1e-9 && ran < MAX_CATCH_UP_TICKS)
        {
            next += interval;
            ran++;
            Tick?.Invoke();
        }
        if (now >= next)
        {
            // Too far behind (a long stall): drop the rest rather than spin.
            next = now + interval;
        }
    }
}
