/*
 * Pins down the order of events in a frame: input, Start, fixed steps, Update, routines,
 * LateUpdate, drawing, teardown and the end of the frame. Probes and a draw module write to one
 * log, so component events and module phases can be compared as a single sequence. Tests set hooks
 * on probes that add, disable, destroy or throw in the middle of a pass, then check which events
 * follow in that frame and the next. Changes made between frames are logged under the number of
 * the last frame run.
 */
using System.Collections;

namespace QuillMoor.Engine.Tests;

public sealed class FrameOrderTests : IDisposable
{
    readonly TestWorld t = new(frameSeconds: 0.02f);
    readonly EventLog log = new();

    public FrameOrderTests()
    {
        log.World = t.World;
        // Writes to the same log as the probes; that is what makes the place of the module phases
        // among the component events visible.
        t.World.AddModule(new DrawProbe(log));
    }

    public void Dispose() => t.Dispose();

    Probe Add(SceneObject obj, string label, bool enabled = true)
    {
        var p = new Probe { log = log, label = label };
        // Set before AddComponent, which wakes and enables a component at once. Afterwards an
        // unwanted OnEnable would already be in the log.
        p.Enabled = enabled;
        obj.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Logs, then waits for the next frame, without end. Each entry therefore marks one resumption,
    /// and the first marks the start.
    /// </summary>
    IEnumerator Routine(string label)
    {
        while (true)
        {
            log.Add(label, "Routine");
            yield return null;
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        SceneObject obj = t.World.CreateObject("a");
        Probe p = Add(obj, "a");
        p.onStart = self => self.StartRoutine(Routine("a"));
        SceneObject doomed = t.World.CreateObject("b");
        // b destroys itself in its first Update. It still gets its LateUpdate, and its teardown
        // falls between Draw and EndOfFrame.
        Add(doomed, "b").onUpdate = self => t.World.Destroy(self.SceneObject);

        // Created and enabled run inside AddComponent, before any frame.
        Assert.Equal(new[] { "0:a.Awake", "0:a.OnEnable", "0:b.Awake", "0:b.OnEnable" }, log.Entries);
        log.Clear();

        t.Host.Step();

        // 0.02 s frames: exactly one fixed step each. The routine's first part runs inside Start.
        Assert.Equal(new[]
        {
            "module.AfterInput",
            "a.Start", "a.Routine", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate", "module.AfterFixedStep",
            "a.Update", "b.Update",
            "a.LateUpdate", "b.LateUpdate",
            "module.Draw",
            "b.OnDisable", "b.OnDestroy",
            "module.EndOfFrame",
        }, log.InFrame(1));

        // The second frame shows the steady state: no Start, nothing left of b, and the routine
        // resumed between Update and LateUpdate.
        t.Host.Step();
        Assert.Equal(new[]
        {
            "module.AfterInput",
            "a.FixedUpdate", "module.AfterFixedStep",
            "a.Update", "a.Routine", "a.LateUpdate",
            "module.Draw", "module.EndOfFrame",
        }, log.InFrame(2));
    }

    [Fact]
    public void Created_runs_once_even_for_a_disabled_component_and_start_waits_for_enable()
    {
        SceneObject obj = t.World.CreateObject("a");
        Probe p = Add(obj, "a", enabled: false);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "0:a.Awake" }, log.Of("a"));

        // Enabled between frames 2 and 3, so OnEnable is logged under 2 and Start follows in 3.
        // The second time it is enabled, after frame 4, no Start comes in frame 5, because Start
        // runs once in a component's life.
        p.Enabled = true;
        t.Host.Step();
        p.Enabled = false;
        t.Host.Step();
        p.Enabled = true;
        t.Host.Step();

        Assert.Equal(new[]
        {
            "0:a.Awake",
            "2:a.OnEnable",
            "3:a.Start", "3:a.FixedUpdate", "3:a.Update", "3:a.LateUpdate",
            "3:a.OnDisable",
            "4:a.OnEnable",
            "5:a.FixedUpdate", "5:a.Update", "5:a.LateUpdate",
        }, log.Of("a"));
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        SceneObject obj = t.World.CreateObject("a");
        Probe host = Add(obj, "host");
        host.onUpdate = self =>
        {
            // Without this check the host would add another component in frame 2 and spoil the
            // expected list.
            if (t.Frame == 1)
            {
                Add(obj, "late");
            }
        };
        t.Host.RunFrames(2);

        // late is awake and enabled within frame 1 but gets neither Update nor LateUpdate there,
        // since no pass may reach a component before its Start.
        Assert.Equal(new[] { "1:late.Awake", "1:late.OnEnable", "2:late.Start", "2:late.FixedUpdate", "2:late.Update", "2:late.LateUpdate" },
            log.Of("late"));
    }

    [Fact]
    public void A_component_added_during_a_fixed_step_starts_before_the_next_step_of_that_frame()
    {
        // Two fixed steps of 0.02 s in one frame, so that there is a next step for the child to
        // join.
        t.Host.FrameSeconds = 0.04f;
        SceneObject obj = t.World.CreateObject("a");
        Probe host = Add(obj, "host");
        // A flag and not the frame number, because both steps run in frame 1.
        bool added = false;
        host.onFixed = _ =>
        {
            if (!added)
            {
                added = true;
                Add(obj, "child");
            }
        };
        t.Host.Step();

        // The AfterFixedStep entries are kept to show where one step ends: child.Start must come
        // after the first of them and before the second step.
        Assert.Equal(new[]
        {
            "host.Start",
            "host.FixedUpdate", "child.Awake", "child.OnEnable", "module.AfterFixedStep",
            "child.Start",
            "host.FixedUpdate", "child.FixedUpdate", "module.AfterFixedStep",
            "host.Update", "child.Update", "host.LateUpdate", "child.LateUpdate",
        }, log.InFrame(1).Where(e => !e.StartsWith("module.", StringComparison.Ordinal) || e == "module.AfterFixedStep").ToArray());
    }

    [Fact]
    public void A_component_that_disables_another_mid_pass_stops_it_at_once()
    {
        SceneObject obj = t.World.CreateObject("a");
        Probe first = Add(obj, "first");
        Probe second = Add(obj, "second");
        Probe third = Add(obj, "third");
        // first runs before second in the pass, so second is switched off before its turn in frame
        // 2 comes.
        first.onUpdate = _ =>
        {
            if (t.Frame == 2)
            {
                second.Enabled = false;
            }
        };
        t.Host.RunFrames(3);

        Assert.DoesNotContain("2:second.Update", log.Of("second"));
        Assert.Contains("2:second.OnDisable", log.Of("second"));
        Assert.DoesNotContain("3:second.Update", log.Of("second"));
        // The hole left in the list does not skip the component after it.
        Assert.Contains("2:third.Update", log.Of("third"));
        Assert.Contains("3:third.Update", log.Of("third"));
    }

    [Fact]
    public void A_component_disabled_and_enabled_again_mid_pass_updates_once_in_that_frame()
    {
        SceneObject obj = t.World.CreateObject("a");
        Probe first = Add(obj, "first");
        Probe second = Add(obj, "second");
        // By now first has had its update of frame 2. Enabling it again must not give it another
        // turn in the pass that is still running.
        second.onUpdate = _ =>
        {
            if (t.Frame == 2)
            {
                first.Enabled = false;
                first.Enabled = true;
            }
        };
        t.Host.RunFrames(3);

        Assert.Single(log.Of("first"), e => e == "2:first.Update");
        Assert.Contains("3:first.Update", log.Of("first"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_it_enables_it_again()
    {
        SceneObject parent = t.World.CreateObject("parent");
        SceneObject child = t.World.CreateObject("child", parent.Transform);
        SceneObject grandchild = t.World.CreateObject("grandchild", child.Transform);
        Add(parent, "p");
        Add(child, "c");
        Add(grandchild, "g");
        t.Host.Step();
        log.Clear();

        parent.SetActive(false);
        // The events come at once from SetActive, parent before child, and not in the next frame.
        Assert.Equal(new[] { "1:p.OnDisable", "1:c.OnDisable", "1:g.OnDisable" }, log.Entries);
        Assert.False(grandchild.ActiveInHierarchy);
        // Only the parent's own flag changed; a descendant keeps its own and is inactive through
        // the hierarchy. That is how the subtree can come back as it was.
        Assert.True(grandchild.ActiveSelf);
        t.Host.Step();
        Assert.Equal(new[] { "module.AfterInput", "module.AfterFixedStep", "module.Draw", "module.EndOfFrame" }, log.InFrame(2));
        log.Clear();

        // An inactive child stays asleep when its parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        // g stays silent as well: its own flag is on, but it hangs below the inactive child.
        Assert.Equal(new[] { "2:p.OnEnable" }, log.Entries);
        t.Host.Step();
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.LateUpdate" },
            log.InFrame(3).Where(e => !e.StartsWith("module.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Objects_made_under_an_inactive_parent_are_not_created_until_it_activates()
    {
        SceneObject parent = t.World.CreateObject("parent");
        // Deactivated before the child exists, so AddComponent finds an inactive hierarchy and
        // wakes nothing.
        parent.SetActive(false);
        SceneObject child = t.World.CreateObject("child", parent.Transform);
        Add(child, "c");
        t.Host.Step();
        Assert.Empty(log.Of("c"));

        parent.SetActive(true);
        t.Host.Step();
        // Awake and OnEnable run inside SetActive, after frame 1; Start waits for frame 2.
        Assert.Equal(new[] { "1:c.Awake", "1:c.OnEnable", "2:c.Start", "2:c.FixedUpdate", "2:c.Update", "2:c.LateUpdate" }, log.Of("c"));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_throwing_pass_is_logged_and_the_pass_and_the_frame_go_on(string pass)
    {
        // Collects the logged errors, since the exceptions do not reach the test.
        using var capture = LogCapture.OnThisThread();
        SceneObject obj = t.World.CreateObject("a");
        Probe bad = Add(obj, "bad");
        Action<Probe> boom = _ => throw new InvalidOperationException("boom");
        switch (pass)
        {
            case "FixedUpdate":
                bad.onFixed = boom;
                break;
            case "Update":
                bad.onUpdate = boom;
                break;
            default:
                bad.onLate = boom;
                break;
        }
        // Added after bad, so it comes later in each pass and shows that the pass went on past the
        // exception.
        Add(obj, "good");
        t.Host.RunFrames(2);

        Assert.Contains("2:good." + pass, log.Entries);
        // Shows that bad itself stays in the passes after throwing. In the LateUpdate case it also
        // relies on the probe logging before it calls its hook.
        Assert.Contains("2:bad.LateUpdate", log.Entries);
        // One error for each of the two frames; a frame of 0.02 s holds one fixed step, so
        // FixedUpdate gives two as well.
        Assert.Equal(2, capture.Errors.Count(e => e.StartsWith($"[ERROR]Probe.{pass} on \"a\" failed: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Time_counts_scaled_and_real_seconds()
    {
        t.World.Time.TimeScale = 0.5f;
        t.Host.RunFrames(10);
        // Ten frames of 0.02 s are 0.2 s of real time, and at half speed 0.1 s of game time.
        Assert.Equal(0.1, t.World.Time.Time, 5);
        Assert.Equal(0.2, t.World.Time.RealTime, 5);
        Assert.Equal(0.01f, t.World.Time.DeltaTime, 5);
        Assert.Equal(0.02f, t.World.Time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Time.TimeScale = -1);
        // NaN is tried separately because a plain check for less than zero is false for it and
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Time.TimeScale = float.NaN);
    }
}
