/*
 * Checks scene changes and object lookup in a headless world. LoadScene only asks for the change;
 * the next step carries it out, destroying the old scene's objects and running the builder
 * registered for the new one. Tests therefore look at the state both before and after a step.
 * Probes write their life events to a shared log whose entries begin with the frame number, which
 * shows when an object was destroyed or still updated.
 */
namespace QuillMoor.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    readonly TestWorld t = new();
    readonly EventLog log = new();

    /// <summary>
    /// The log takes its frame numbers from this world; without it, entries would begin with -1.
    /// </summary>
    public SceneTests() => log.World = t.World;

    public void Dispose() => t.Dispose();

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_others_are_destroyed_at_the_end_of_the_frame()
    {
        var loaded = new List<string>();
        t.World.SceneLoaded += s => loaded.Add(s.Name);
        t.World.RegisterScene("Main", scene => t.World.CreateObject("fresh"));
        SceneObject kept = t.World.CreateObject("kept");
        kept.AddComponent(new Probe { log = log, label = "kept" });
        SceneObject keptChild = t.World.CreateObject("child", kept.Transform);
        t.World.KeepAcrossScenes(keptChild); // keeps its root
        SceneObject old = t.World.CreateObject("old");
        old.AddComponent(new Probe { log = log, label = "old" });
        Scene boot = t.World.ActiveScene;
        // This uses up frame 1, so the load is carried out in frame 2, the number expected in the
        // log.
        t.Host.Step();

        t.World.LoadScene("Main");
        // Right after the call the old scene is still active and its objects untouched, so code
        // later in the same frame can go on using them.
        Assert.Same(boot, t.World.ActiveScene);
        Assert.False(old.IsDestroying);
        t.Host.Step();

        Assert.Equal("Main", t.World.ActiveScene.Name);
        Assert.False(boot.IsLoaded);
        Assert.Equal(new[] { "Main" }, loaded);
        Assert.True(old.IsDestroyed);
        Assert.Contains("2:old.OnDestroy", log.Entries);
        Assert.False(kept.IsDestroying);
        // Kept objects move to a scene of their own and do not join "Main", yet lookups by name
        // and path still reach them.
        Assert.Same(t.World.KeptScene, kept.Scene);
        Assert.Same(kept, t.World.Find("kept"));
        Assert.Same(keptChild, t.World.Find("kept/child"));
        Assert.NotNull(t.World.Find("fresh"));
        t.Host.Step();
        Assert.Contains("3:kept.Update", log.Entries);
        // An unregistered name is refused in the call itself, not in the later step.
        Assert.Throws<ArgumentException>(() => t.World.LoadScene("Nowhere"));
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        t.World.RegisterScene("Main", _ => { });
        SceneObject old = t.World.CreateObject("old");
        SceneObject? straggler = null;
        old.AddComponent(new Probe
        {
            log = log,
            label = "old",
            onDestroy = _ => straggler = t.World.CreateObject("straggler"),
        });
        t.World.LoadScene("Main");
        t.Host.Step();

        Assert.NotNull(straggler);
        Assert.True(straggler.IsDestroyed);
        // The builder for "Main" makes nothing, so a root found here would be the straggler having
        // slipped into the new scene.
        Assert.Empty(t.World.ActiveScene.RootObjects);
    }

    [Fact]
    public void Find_by_name_and_by_path_skips_inactive_objects_unless_asked()
    {
        // Two objects are called "Button": a hidden one under Panel and an active one under Other.
        // The hidden one comes first in the tree, so it wins when inactive objects are included
        // and is passed over otherwise.
        SceneObject ui = t.World.CreateObject("UI");
        SceneObject panel = t.World.CreateObject("Panel", ui.Transform);
        SceneObject hiddenButton = t.World.CreateObject("Button", panel.Transform);
        hiddenButton.SetActive(false);
        SceneObject other = t.World.CreateObject("Other", ui.Transform);
        SceneObject button = t.World.CreateObject("Button", other.Transform);

        Assert.Same(panel, t.World.Find("Panel"));
        Assert.Same(panel, t.World.Find("UI/Panel"));
        Assert.Same(hiddenButton, t.World.Find("UI/Panel/Button", includeInactive: true));
        Assert.Null(t.World.Find("UI/Panel/Button"));
        Assert.Null(t.World.Find("Panel/Button")); // a path starts at a root
        Assert.Null(t.World.Find("UI/Missing"));
        Assert.Null(t.World.Find("Missing"));
        // An inactive object of the same name does not hide an active one further on.
        Assert.Same(button, t.World.Find("Button"));
        Assert.Same(hiddenButton, t.World.Find("Button", includeInactive: true));

        // Switching off the root hides its children from Find as well, although their own active
        // flags were not changed.
        ui.SetActive(false);
        Assert.Null(t.World.Find("UI"));
        Assert.Null(t.World.Find("Other"));
        Assert.Same(other, t.World.Find("Other", includeInactive: true));
    }
}
