/*
 * Checks ManagerTimer's rhythm by setting the host's frame length and noting the real time of each
 * tick. The timer waits one second, then ticks every 0.05 s, so expected counts follow from frames
 * times frame length. Start hands over the world with its tick list, and each test disposes that
 * world.
 */
using QuillMoor.Client.Core;

namespace QuillMoor.Client.Tests;

public sealed class ManagerTimerTests
{
    static (ClientWorld w, List<double> ticks) Start(float frameSeconds)
    {
        var w = new ClientWorld(frameSeconds);
        var ticks = new List<double>();
        ManagerTimer timer = w.Root.AddComponent<ManagerTimer>();
        timer.Tick += () => ticks.Add(w.World.Time.RealTime);
        return (w, ticks);
    }

    /// <summary>
    /// The frame is one second divided by the frame length, such as 1 / 0.05 = 20; nothing may tick
    /// at frame 19.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10)]
    [InlineData(0.05f, 20)]
    [InlineData(0.02f, 50)]
    [InlineData(1f / 60f, 60)]
    public void The_first_tick_comes_one_second_after_the_timer_starts(float frameSeconds, int firstTickFrame)
    {
        (ClientWorld w, List<double> ticks) = Start(frameSeconds);
        using (w)
        {
            w.Host.RunFrames(firstTickFrame - 1);
            Assert.Empty(ticks);
            w.Host.Step();
            Assert.Single(ticks);
        }
    }

    [Fact]
    public void Ticks_follow_every_0_05_s_of_real_time_whatever_the_time_scale()
    {
        (ClientWorld w, List<double> ticks) = Start(1f / 60f);
        using (w)
        {
            // Sixty frames bring the first tick and 120 more last 2 s, or 40 ticks. A tick falls
            // due every third frame, and the range below allows one frame either way.
            w.World.Time.TimeScale = 0;
            w.Host.RunFrames(60 + 120);

            // Two seconds after the first tick: 40 more ticks, never two in one frame of 1/60 s.
            Assert.Equal(41, ticks.Count);
            Assert.Equal(ticks.Count, ticks.Distinct().Count());
            Assert.All(ticks.Zip(ticks.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.033, 0.067));
        }
    }

    [Fact]
    public void A_slow_frame_catches_up_the_ticks_it_missed_but_a_stall_does_not_spin()
    {
        (ClientWorld w, List<double> ticks) = Start(0.05f);
        using (w)
        {
            w.Host.RunFrames(20);
            Assert.Single(ticks);

            // A frame of 0.3 s spans six intervals of 0.05 s, so six ticks come in that single
            // step.
            w.Host.FrameSeconds = 0.3f;
            w.Host.Step();
            Assert.Equal(1 + 6, ticks.Count);

            // Ten seconds of stall: at most a second's worth of ticks, then the timer goes on from now.
            w.Host.FrameSeconds = 10f;
            w.Host.Step();
            Assert.Equal(7 + 20, ticks.Count);
            // Four normal frames give one tick each, so the 180 ticks dropped from the stall's 200
            // are not made up later.
            w.Host.FrameSeconds = 0.05f;
            w.Host.RunFrames(4);
            Assert.Equal(27 + 4, ticks.Count);
        }
    }

    [Fact]
    public void The_timer_drives_timer_tasks_in_real_milliseconds()
    {
        (ClientWorld w, List<double> _) = Start(0.05f);
        using (w)
        {
            var timers = new TimerManager();
            w.Root.GetComponent<ManagerTimer>()!.Tick += timers.OnTick;
            long ranAt = -1;
            // The 100 ms task needs two ticks of 50 ms. It runs 1.05 s after being added, since no
            // time reaches the TimerManager before the first tick.
            timers.AddTimerTask(new TimerTask(100, () => ranAt = w.Frame));
            w.Host.RunFrames(30);
            // First tick at frame 20 (1 s), the second 50 ms later.
            Assert.Equal(21, ranAt);
        }
    }
}
