/*
 * Checks what World.Instantiate carries over from a template or a live object: the tree and its
 * order, field values, references, active and enabled flags, and the events that follow.
 * BuildTemplate makes a small tree whose Unit refers both into the tree and out of it, and Chain
 * makes deep ones. Tests clone such a tree and compare the copy with the source, partly through
 * the shared log, whose entries read as frame, label and event, such as "2:hero.Awake". Unit's
 * OnCloned hook records what the copy looked like before it woke.
 */
namespace QuillMoor.Engine.Tests;

public sealed class CloneTests : IDisposable
{
    readonly TestWorld t = new();
    readonly EventLog log = new();

    public CloneTests() => log.World = t.World;

    public void Dispose() => t.Dispose();

    sealed class Unit : Probe
    {
        public int hitPoints;
        public string title = "";
        public SceneObject? self;
        public Transform? weaponSlot;
        public Unit? buddy;
        public SceneObject? outside;
        public Component[] team = [];
        public List<int> shared = new();
        public List<int> owned = new();
        public Unit? clonedFrom;
        public bool awakeAfterCloneHook;

        /// <summary>
        /// Runs on the copy, with the component it was copied from passed in. By this time the
        /// fields already hold the copied values, so the hook only has to replace what must not be
        /// shared.
        /// </summary>
        protected internal override void OnCloned(Component original, CloneMap map)
        {
            clonedFrom = (Unit)original;
            // Without this the copy would go on using the original's list, as it does for the
            // field shared.
            owned = new List<int>(clonedFrom.owned);
            // Records that the hook comes before Awake; by the time Instantiate returns the copy
            // is awake, so a test could not see this afterwards.
            awakeAfterCloneHook = !IsAwake;
        }
    }

    /// <summary>
    /// Builds hero with the children hand and pet. The hero's Unit points at its own object, hand's
    /// transform, pet's Unit and an array of both units, which a clone must redirect, and at
    /// outsider, which it must leave alone.
    /// </summary>
    SceneObject BuildTemplate(SceneObject outsider)
    {
        SceneObject root = SceneObject.CreateTemplate("hero");
        root.Tag = "Player";
        root.Layer = 3;
        root.Transform.LocalPosition = new(1, 2, 3);
        SceneObject hand = SceneObject.CreateTemplate("hand");
        hand.Transform.SetParent(root.Transform, worldPositionStays: false);
        SceneObject pet = SceneObject.CreateTemplate("pet");
        pet.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Inactive, so that a clone can be checked for keeping the flag and leaving this branch
        // asleep.
        pet.SetActive(false);

        var unit = new Unit { log = log, label = "hero", hitPoints = 42, title = "勇者" };
        root.AddComponent(unit);
        var petUnit = new Unit { log = log, label = "pet" };
        pet.AddComponent(petUnit);
        unit.self = root;
        unit.weaponSlot = hand.Transform;
        unit.buddy = petUnit;
        unit.outside = outsider;
        unit.team = [unit, petUnit];
        unit.shared.Add(7);
        unit.owned.Add(8);
        return root;
    }

    /// <summary>A chain of <paramref name="depth"/> objects, each the only child of the one above, with a sibling beside the root's child.</summary>
    static SceneObject Chain(int depth)
    {
        SceneObject root = SceneObject.CreateTemplate("0");
        Transform last = root.Transform;
        // Starts at 1 because the root counts towards the depth: a depth of 3 gives the names "0",
        // "1" and "2".
        for (int i = 1; i < depth; i++)
        {
            SceneObject next = SceneObject.CreateTemplate(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            next.Transform.SetParent(last, worldPositionStays: false);
            last = next.Transform;
        }
        // Attached last, so it must come after "1" in the root's children. A copy that finishes a
        // deep branch before its siblings still has to keep that order.
        SceneObject.CreateTemplate("sibling").Transform.SetParent(root.Transform, worldPositionStays: false);
        return root;
    }

    /// <summary>
    /// The limit itself is allowed and one more is refused. The 20,000 case goes far past it, where
    /// the refusal must still arrive as an ordinary exception that can be caught.
    /// </summary>
    [Theory]
    [InlineData(World.MAX_TEMPLATE_DEPTH, true)]
    [InlineData(World.MAX_TEMPLATE_DEPTH + 1, false)]
    [InlineData(20_000, false)]
    public void A_template_clones_up_to_the_depth_limit_and_a_deeper_one_is_refused_by_name(int depth, bool clones)
    {
        SceneObject template = Chain(depth);
        // Counted beforehand to show that a refused clone leaves no half-built object in the
        // scene.
        int roots = t.World.ActiveScene.RootObjects.Count;
        if (!clones)
        {
            var e = Assert.Throws<InvalidOperationException>(() => t.World.Instantiate(template));
            // "0" is the name of the template's root, so the message tells which template was too
            // deep.
            Assert.Contains("\"0\"", e.Message);
            Assert.Contains("more than " + World.MAX_TEMPLATE_DEPTH, e.Message);
            Assert.Equal(roots, t.World.ActiveScene.RootObjects.Count);
            return;
        }
        SceneObject copy = t.World.Instantiate(template);
        Assert.Equal(["1", "sibling"], copy.Transform.Children.Select(c => c.SceneObject.Name));
        Transform node = copy.Transform.Children[0];
        // Starts at 2 because node already stands on "1". Assert.Single also proves that each
        // level has exactly one child, so a doubled or misplaced object fails here.
        for (int i = 2; i < depth; i++)
        {
            node = Assert.Single(node.Children);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), node.SceneObject.Name);
        }
        Assert.Empty(node.Children);
    }

    [Fact]
    public void A_template_with_many_children_keeps_their_order()
    {
        SceneObject root = SceneObject.CreateTemplate("wide");
        for (int i = 0; i < 5000; i++)
        {
            SceneObject child = SceneObject.CreateTemplate("c" + i);
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            // Each child gets a child of its own, so the copying has to go down and come back 5000
            // times without disturbing the order of the upper level.
            SceneObject.CreateTemplate("g" + i).Transform.SetParent(child.Transform, worldPositionStays: false);
        }
        SceneObject copy = t.World.Instantiate(root);
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => "c" + i), copy.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("g4999", copy.Transform.Children[4999].Children[0].SceneObject.Name);
    }

    [Fact]
    public void A_template_gets_no_events_and_its_clone_gets_them_all()
    {
        SceneObject template = BuildTemplate(t.World.CreateObject("outsider"));
        // Two frames pass first, which gives a template that was wrongly in the world the chance
        // to log something. It also makes the clone's events start at frame 2.
        t.Host.RunFrames(2);
        Assert.Empty(log.Entries);
        Assert.True(template.IsTemplate);

        SceneObject copy = t.World.Instantiate(template);
        t.Host.Step();

        // Instantiate wakes and enables the clone at once, between frames, so those entries carry
        // frame 2; Start waits for frame 3. FixedUpdate is left out because the number of steps in
        // a frame depends on its length.
        Assert.Equal(new[] { "2:hero.Awake", "2:hero.OnEnable", "3:hero.Start", "3:hero.Update", "3:hero.LateUpdate" },
            log.Of("hero").Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        // The inactive child is copied inactive and stays asleep.
        Assert.Empty(log.Of("pet"));
        Assert.False(copy.Transform.Find("pet")!.SceneObject.ActiveSelf);
        Assert.Contains(copy, t.World.ActiveScene.RootObjects);
        // Cloning must not wake the source either.
        Assert.DoesNotContain(template.Components, c => c.IsAwake);
    }

    [Fact]
    public void A_clone_copies_fields_and_points_inner_references_at_the_copies()
    {
        SceneObject outsider = t.World.CreateObject("outsider");
        SceneObject template = BuildTemplate(outsider);
        Unit original = template.GetComponent<Unit>()!;

        SceneObject copy = t.World.Instantiate(template);
        Unit u = copy.GetComponent<Unit>()!;
        Unit pet = copy.Transform.Find("pet")!.SceneObject.GetComponent<Unit>()!;

        Assert.NotSame(original, u);
        Assert.Equal(42, u.hitPoints);
        Assert.Equal("勇者", u.title);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Same(copy, u.self);
        Assert.Same(copy.Transform.Find("hand"), u.weaponSlot);
        Assert.Same(pet, u.buddy);
        // References inside an array are redirected one by one, just like single fields.
        Assert.Equal(new Component[] { u, pet }, u.team);
        // The template's own array must still hold the originals. Redirecting the entries in
        // place, in an array shared by both, would break the template for the next clone.
        Assert.Equal(new Component[] { original, original.buddy! }, original.team);
        // outsider is not part of the cloned tree, so there is no copy to point at and the
        // reference stays.
        Assert.Same(outsider, u.outside);
        // Plain references are shared unless the hook copies them.
        Assert.Same(original.shared, u.shared);
        Assert.NotSame(original.owned, u.owned);
        Assert.Equal(new[] { 8 }, u.owned);
        Assert.Same(original, u.clonedFrom);
        Assert.True(u.awakeAfterCloneHook);
        Assert.True(u.IsAwake);
    }

    [Fact]
    public void Cloning_under_a_parent_and_cloning_a_live_object()
    {
        SceneObject parent = t.World.CreateObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        SceneObject live = t.World.CreateObject("live");
        var p = (Probe)live.AddComponent(new Probe { log = log, label = "live" });
        // Switched off before cloning, to see that the copy takes over the flag and not the
        // default.
        p.Enabled = false;
        t.Host.Step();

        SceneObject copy = t.World.Instantiate(live, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The live object sits at 0, and the copy keeps that as its local position under a parent
        // at 10. Keeping the world position would give 0 here.
        Assert.Equal(10, copy.Transform.Position.X);
        Probe cp = copy.GetComponent<Probe>()!;
        Assert.False(cp.Enabled);
        // Being disabled does not hold back Awake, only the enabling and what comes after it.
        Assert.True(cp.IsAwake);
        Assert.False(cp.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_belongs_to_one_object_only()
    {
        var p = new Probe();
        SceneObject.CreateTemplate("a").AddComponent(p);
        // The rule holds whether the second object is a template or a live one.
        Assert.Throws<InvalidOperationException>(() => SceneObject.CreateTemplate("b").AddComponent(p));
        Assert.Throws<InvalidOperationException>(() => t.World.CreateObject("c").AddComponent(p));
    }
}
