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

    // Real time adds up float frame times (50 frames of 0.02f fall just short of a second); a tick
    // forgives that much so that it does not slip a frame.
    const double TOLERANCE_SECONDS = 1e-6;

    public float firstDelay = 1f;
    public float interval = 0.05f;
    double startedAt;
    double next = double.NaN;

    public event Action? Tick;

    // The delay counts from the timer's creation, not from its first frame; the settings may still be
    // changed after creation, so the first tick is placed at the first frame update.
    protected override void Awake() => startedAt = World!.Time.RealTime;

    protected override void Update()
    {
        double now = World!.Time.RealTime;
        if (double.IsNaN(next))
        {
            next = startedAt + firstDelay;
        }
        int ran = 0;
        while (now >= next - TOLERANCE_SECONDS && ran < MAX_CATCH_UP_TICKS)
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
