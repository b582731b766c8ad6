/*
 * Checks when routines resume, how they nest, and what ends them, in a world whose frames last a
 * fixed 0.1 seconds. Routines write "frame:text" marks into a shared list, and tests step the host
 * and compare the list, so both order and timing are covered. A routine's first part runs inside
 * the start call, which is why marks can appear before any step. Most routines belong to the owner
 * probe built in the constructor; the world's own routine list is used to check that none are left
 * over.
 */
using System.Collections;

namespace QuillMoor.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    readonly TestWorld t = new(frameSeconds: 0.1f);
    readonly List<string> marks = new();
    /// <summary>
    /// Its log stays null, so the probe records no life events and the marks hold routine output
    /// alone.
    /// </summary>
    readonly Probe owner;

    public RoutineTests() => owner = t.World.CreateObject("owner").AddComponent<Probe>();

    public void Dispose() => t.Dispose();

    void Mark(string what) => marks.Add($"{t.Frame}:{what}");

    sealed class Request : IAsyncRequest
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Yields the given instruction exactly once, so the distance between the two frame numbers is
    /// the length of the wait.
    /// </summary>
    IEnumerator Waits(object? instruction, string name)
    {
        Mark(name + " begin");
        yield return instruction;
        Mark(name + " end");
    }

    /// <summary>
    /// The number is how many frames after the start the routine resumes. At 0.1 seconds a frame,
    /// 0.25 real seconds takes three, because two frames reach only 0.2.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        { "null", 1 },
        { "frames1", 1 },
        { "frames3", 3 },
        { "frames0", 1 }, // less than one frame still waits for the next
        { "seconds0.3", 3 },
        { "seconds0", 1 },
        { "real0.25", 3 },
    };

    /// <summary>
    /// An unknown name throws, so a data row without a matching arm fails instead of quietly
    /// waiting on null.
    /// </summary>
    static object? Instruction(string name) => name switch
    {
        "null" => null,
        "frames1" => new WaitFrames(1),
        "frames3" => new WaitFrames(3),
        "frames0" => new WaitFrames(0),
        "seconds0.3" => new WaitSeconds(0.3),
        "seconds0" => new WaitSeconds(0),
        "real0.25" => new WaitRealSeconds(0.25),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void A_wait_resumes_in_the_expected_frame(string wait, int framesLater)
    {
        // Starting in frame 1 instead of 0 shows that waits count from the frame of the call.
        t.Host.Step();
        owner.StartRoutine(Waits(Instruction(wait), wait));
        Assert.Equal(new[] { "1:" + wait + " begin" }, marks);

        // The two spare frames let a late or repeated mark show up, and give the finished routine
        // time to leave the world's list.
        t.Host.RunFrames(framesLater + 2);

        Assert.Equal(new[] { "1:" + wait + " begin", $"{1 + framesLater}:{wait} end" }, marks);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_0_and_real_seconds_do_not()
    {
        t.World.Time.TimeScale = 0;
        owner.StartRoutine(Waits(new WaitSeconds(0.2), "game"));
        owner.StartRoutine(Waits(new WaitRealSeconds(0.2), "real"));
        // Twenty frames add nothing to game time, while the real wait of 0.2 seconds is over in
        // frame 2.
        t.Host.RunFrames(20);
        Assert.Equal(new[] { "0:game begin", "0:real begin", "2:real end" }, marks);

        // At scale 2 a frame is worth 0.2 game seconds, so the whole wait passes in the first
        // frame after the change, number 21.
        t.World.Time.TimeScale = 2;
        t.Host.RunFrames(2);
        Assert.Equal("21:game end", marks[^1]);
    }

    [Fact]
    public void Game_seconds_of_many_small_frames_add_up_without_an_extra_frame()
    {
        // 50 frames of 0.02 s are one second, although 0.02f is a little less than 0.02.
        t.Host.FrameSeconds = 0.02f;
        owner.StartRoutine(Waits(new WaitSeconds(1), "second"));
        // Fifty steps sum to about 0.99999998, so an exact comparison would resume in frame 51.
        // Running that frame too makes such a delay visible as a wrong mark.
        t.Host.RunFrames(51);
        Assert.Equal("50:second end", marks[^1]);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        IEnumerator Inner(string name)
        {
            Mark(name + " 1");
            yield return null;
            Mark(name + " 2");
        }

        IEnumerator Outer()
        {
            Mark("outer 1");
            // A yielded iterator runs as part of the outer routine: it begins at once, and the
            // outer one goes on in the same frame in which it ends.
            yield return Inner("iterator");
            Mark("outer 2");
            // A started routine runs on its own. It ends in frame 2, and the outer one goes on in
            // frame 3.
            yield return owner.StartRoutine(Inner("routine"));
            Mark("outer 3");
        }

        owner.StartRoutine(Outer());
        t.Host.RunFrames(4);

        Assert.Equal(new[]
        {
            "0:outer 1", "0:iterator 1",
            "1:iterator 2", "1:outer 2", "1:routine 1",
            "2:routine 2", "3:outer 3",
        }, marks);
    }

    [Fact]
    public void A_routine_waits_on_a_request_until_it_is_done()
    {
        var request = new Request();
        owner.StartRoutine(Waits(request, "request"));
        // Five frames pass without a second mark, so the request's flag and not the passing of
        // time must end the wait.
        t.Host.RunFrames(5);
        Assert.Single(marks);

        request.IsDone = true;
        t.Host.Step();
        Assert.Equal("6:request end", marks[^1]);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_without_harming_the_others()
    {
        IEnumerator Throws()
        {
            // The yield lets StartRoutine return normally, so the exception comes up inside a
            // later step, where the world has to handle it.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        using var capture = LogCapture.OnThisThread();
        Routine bad = owner.StartRoutine(Throws());
        owner.StartRoutine(Waits(new WaitFrames(2), "good"));
        t.Host.RunFrames(3);

        Assert.True(bad.IsDone);
        Assert.Contains("2:good end", marks);
        // Single also checks that the failure is logged once and not again in the following
        // frames.
        Assert.Single(capture.Errors, e => e.StartsWith("[ERROR]routine failed: routine broke :", StringComparison.Ordinal));
        Assert.Equal(0, t.World.Routines.Count);
    }

    public static TheoryData<string> Endings => new() { "destroy component", "destroy object", "deactivate object", "deactivate parent", "stop" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_owner(string ending)
    {
        SceneObject parent = t.World.CreateObject("parent");
        // The parent is there for the "deactivate parent" case, in which the owner's object is
        // switched off only through its hierarchy.
        SceneObject obj = t.World.CreateObject("obj", parent.Transform);
        Probe p = obj.AddComponent<Probe>();

        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        // One tick at the start and one in each of the two frames make three marks before the
        // ending is applied.
        Routine r = p.StartRoutine(Forever());
        t.Host.RunFrames(2);
        switch (ending)
        {
            case "destroy component": t.World.Destroy(p); break;
            case "destroy object": t.World.Destroy(obj); break;
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "stop": p.StopRoutine(r); break;
        }
        t.Host.RunFrames(3);

        bool destroying = ending.StartsWith("destroy", StringComparison.Ordinal);
        // A destroyed owner still lives to the end of the frame of the call, so its routine ticks once more.
        Assert.Equal(destroying ? 4 : 3, marks.Count);
        // IsDone also becomes true for a routine that was cut short, not just for one that ran to
        // its end.
        Assert.True(r.IsDone);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void Disabling_the_owner_alone_does_not_stop_its_routines()
    {
        int ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        owner.StartRoutine(Forever());
        owner.Enabled = false;
        t.Host.RunFrames(3);
        // One tick comes from the start call and three from the frames that follow, all while the
        // owner is disabled.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Routines_cannot_start_on_inactive_or_template_objects()
    {
        owner.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Waits(null, "x")));

        Probe onTemplate = SceneObject.CreateTemplate("template").AddComponent<Probe>();
        Assert.Throws<InvalidOperationException>(() => onTemplate.StartRoutine(Waits(null, "x")));
        // The refusal comes before the iterator's first step, so not even a "begin" mark is
        // written.
        Assert.Empty(marks);
    }

    [Fact]
    public void A_routine_cannot_outlive_a_destroyed_owner_by_starting_in_its_destroyed_event()
    {
        bool refused = false;
        // The hook runs inside the world's own teardown, so it catches the refusal itself and
        // passes it out through a flag.
        owner.onDestroy = self =>
        {
            try
            {
                self.StartRoutine(Waits(null, "late"));
            }
            catch (InvalidOperationException)
            {
                refused = true;
            }
        };
        t.World.Destroy(owner.SceneObject);
        t.Host.RunFrames(2);

        Assert.True(refused);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void World_routines_survive_scene_loads()
    {
        t.World.RegisterScene("Next", _ => { });
        // Started on the world and not on a component, this routine has no owner that the scene
        // change could destroy. Its wait spans the frame of the load and still ends on time, in
        // frame 3.
        Routine r = t.World.Routines.Start(Waits(new WaitFrames(3), "world"));
        t.World.LoadScene("Next");
        t.Host.RunFrames(4);
        Assert.True(r.IsDone);
        Assert.Equal("3:world end", marks[^1]);
    }
}
