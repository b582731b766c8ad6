/*
 * Checks when and in what order things die after World.Destroy: the call only marks an object or
 * component, and the teardown comes near the end of the frame that is running, or of the next one
 * if the call came between frames. Tests attach labelled probes, run frames and compare the log
 * entries, which carry the frame number. Hooks on the probes call Destroy or add components in the
 * middle of a frame or of the teardown itself.
 */
namespace QuillMoor.Engine.Tests;

public sealed class DestructionTests : IDisposable
{
    /// <summary>
    /// Frames as long as one fixed step, so that each logs exactly one FixedUpdate per running
    /// probe.
    /// </summary>
    readonly TestWorld t = new(frameSeconds: 0.02f);
    readonly EventLog log = new();

    public DestructionTests() => log.World = t.World;

    public void Dispose() => t.Dispose();

    Probe Add(SceneObject obj, string label) => (Probe)obj.AddComponent(new Probe { log = log, label = label });

    [Fact]
    public void A_destroyed_object_lives_to_the_end_of_the_frame_of_the_call()
    {
        SceneObject obj = t.World.CreateObject("doomed");
        Probe p = Add(obj, "d");
        Probe other = Add(t.World.CreateObject("other"), "o");
        // The call comes in the middle of frame 2's Update pass. d.LateUpdate, which runs after
        // that pass, shows that the object is still alive and working until the teardown.
        other.onUpdate = _ =>
        {
            if (t.Frame == 2)
            {
                t.World.Destroy(obj);
                Assert.True(obj.IsDestroying);
                Assert.False(obj.IsDestroyed);
            }
        };
        t.Host.RunFrames(3);

        // Updated after the call in the same frame (it comes later in the list), gone in the next.
        Assert.Equal(new[] { "2:d.FixedUpdate", "2:d.Update", "2:d.LateUpdate", "2:d.OnDisable", "2:d.OnDestroy" },
            log.Of("d").Where(e => e.StartsWith("2:", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Of("d"), e => e.StartsWith("3:", StringComparison.Ordinal));
        Assert.True(obj.IsDestroyed);
        Assert.True(p.IsDestroyed);
        // Inactive objects are included, so a null means the object has left the world and is not
        // merely switched off.
        Assert.Null(t.World.Find("doomed", includeInactive: true));
        Assert.DoesNotContain(obj, t.World.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_a_parent_disables_the_whole_tree_before_destroying_it_and_detaches_it()
    {
        SceneObject holder = t.World.CreateObject("holder");
        SceneObject parent = t.World.CreateObject("parent", holder.Transform);
        SceneObject child = t.World.CreateObject("child", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        Probe asleep = Add(child, "asleep");
        // It woke when it was added, so it is owed an OnDestroy, but being disabled already it
        // must not get another OnDisable.
        asleep.Enabled = false;
        t.Host.Step();
        log.Clear();

        t.World.Destroy(parent);
        t.Host.Step();

        // The whole tree is disabled, parent first, before the first OnDestroy, so no component is
        // destroyed while another in the tree is still enabled. The filter drops the passes, whose
        // names have no "On".
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy", "asleep.OnDestroy" },
            log.InFrame(2).Where(e => e.Contains(".On")));
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.False(holder.IsDestroying);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        SceneObject obj = t.World.CreateObject("obj");
        Probe gone = Add(obj, "gone");
        Probe stays = Add(obj, "stays");
        t.Host.Step();
        t.World.Destroy(gone);
        // A second call before the teardown changes nothing: OnDestroy still comes once.
        t.World.Destroy(gone);
        t.Host.RunFrames(2);

        Assert.Equal(new[] { "2:gone.OnDisable", "2:gone.OnDestroy" }, log.Of("gone").Where(e => e.Contains(".On") && e.StartsWith("2:", StringComparison.Ordinal)));
        Assert.Single(log.Of("gone"), e => e.EndsWith("OnDestroy", StringComparison.Ordinal));
        Assert.Equal(new[] { stays }, obj.Components);
        Assert.Same(stays, obj.GetComponent<Probe>());
        Assert.Contains("3:stays.Update", log.Entries);
    }

    [Fact]
    public void An_object_that_never_woke_is_destroyed_without_events()
    {
        SceneObject obj = t.World.CreateObject("sleeper");
        // Deactivated before the probe is added, so the probe never wakes. OnDestroy is paired
        // with Awake, and without the one there is not the other.
        obj.SetActive(false);
        Add(obj, "s");
        t.World.Destroy(obj);
        t.Host.Step();
        Assert.Empty(log.Of("s"));
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroy_events_may_destroy_more_and_add_components_without_breaking_the_frame()
    {
        SceneObject first = t.World.CreateObject("first");
        SceneObject second = t.World.CreateObject("second");
        SceneObject third = t.World.CreateObject("third");
        Add(second, "s");
        Add(third, "t");
        Probe f = Add(first, "f");
        f.onDestroy = self =>
        {
            t.World.Destroy(self.SceneObject); // already on its way: ignored
            // Asked for while the teardown of frame 2 is already under way, and still carried out
            // in that same frame.
            t.World.Destroy(second);
        };
        Probe lastWords = Add(third, "lastWords");
        // Adds a component while its object is being disabled. It wakes and is enabled on the
        // spot, so the teardown has to pick it up as well.
        lastWords.onDisable = self => Add(self.SceneObject, "latecomer");
        t.Host.Step();

        t.World.Destroy(first);
        t.World.Destroy(third);
        t.Host.Step();

        Assert.Single(log.Of("f"), e => e.EndsWith("OnDestroy", StringComparison.Ordinal));
        Assert.True(second.IsDestroyed);
        Assert.Contains("2:s.OnDestroy", log.Entries);
        Assert.True(third.IsDestroyed);
        // A component added to a dying object is torn down with it, not left running on a dead object.
        Assert.Equal(new[] { "2:latecomer.Awake", "2:latecomer.OnEnable", "2:latecomer.OnDisable", "2:latecomer.OnDestroy" },
            log.Of("latecomer"));
        // Two more frames show that latecomer is in no pass any longer: its count stays at four.
        t.Host.RunFrames(2);
        Assert.Equal(4, log.Of("latecomer").Length);
        Assert.Empty(t.World.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_destroyed_object_refuses_new_components_and_clones()
    {
        SceneObject obj = t.World.CreateObject("obj");
        t.World.Destroy(obj);
        t.Host.Step();
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent(new Probe()));
        Assert.Throws<InvalidOperationException>(() => t.World.Instantiate(obj));
        // This probe was never attached to an object, so there is nothing to destroy.
        Assert.Throws<ArgumentException>(() => t.World.Destroy(new Probe()));
        // The refused calls must leave nothing behind that makes the next frame throw.
        t.Host.Step();
    }
}
