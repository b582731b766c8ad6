/*
 * Exercises 2D physics in a small world: camera rays, rays and point tests in the plane, and
 * trigger contacts. Tests place colliders through Add, then either query Physics directly or run
 * frames and read what a ContactProbe recorded. The world starts with a frame as long as one fixed
 * step, so RunFrames(n) stands for n physics steps unless a test changes FrameSeconds. Contact
 * events depend on the step before: a pair that newly overlaps enters, one that still overlaps
 * stays, and one that has parted exits.
 */
using System.Numerics;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    // One fixed step per frame.
    readonly TestWorld t = new(frameSeconds: FrameTime.FIXED_DELTA_TIME);

    public void Dispose() => t.Dispose();

    Physics2D Physics => Physics2D.Of(t.World);

    /// <summary>
    /// The object is placed and given its layer before the collider is added. The collider keeps
    /// its default shape, which callers may change on the returned component.
    /// </summary>
    T Add<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        SceneObject obj = t.World.CreateObject(name);
        obj.Transform.Position = position;
        obj.Layer = layer;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void A_camera_ray_hits_the_nearest_collider_and_reports_its_layer()
    {
        SceneObject camObj = t.World.CreateObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        BoxCollider2D far = Add<BoxCollider2D>("far", new Vector3(0, 0, 5), layer: 8);
        far.Size = new Vector2(4, 4);
        CircleCollider2D near = Add<CircleCollider2D>("near", new Vector3(1, 0, 2), layer: 9);
        near.Radius = 0.5f;
        // This box is nearest of the three, at z 1, so the hit on the circle below also shows that
        // the default mask leaves its layer out.
        Add<BoxCollider2D>("ignored", new Vector3(0, 0, 1), layer: LayerMask.IGNORE_RAYCAST_LAYER).Size = new Vector2(4, 4);
        t.Host.RunFrames(1);

        // (740, 360) is world (1, 0): both lie under it, the circle is nearer the camera.
        Assert.True(Physics.RaycastFromScreen(camera, new Vector2(740, 360), out RaycastHit2D hit));
        Assert.Same(near.SceneObject, hit.SceneObject);
        Assert.Equal(9, hit.Layer);
        Assert.Equal(new Vector3(1, 0, 2), hit.WorldPoint);
        // The circle lies at z 2 and the camera at z -10, which is 12 apart; the distance counts
        // from the near clip plane, so that much is taken off.
        Assert.Equal(12 - camera.NearClipPlane, hit.Distance, 3);

        // Clearing bit 9 takes the circle's layer out of the mask, and the ray goes on to the box
        // behind it.
        Assert.True(Physics.RaycastFromScreen(camera, new Vector2(740, 360), out hit, layerMask: Physics2D.DEFAULT_RAYCAST_LAYERS & ~(1 << 9)));
        Assert.Equal("far", hit.SceneObject.Name);
        // The camera's culling mask limits the ray as well. With only layer 9 left, the point
        // (440, 360), world (-2, 0), misses the circle, which spans x 0.5 to 1.5.
        camera.CullingMask = 1 << 9;
        Assert.False(Physics.RaycastFromScreen(camera, new Vector2(440, 360), out _));
        camera.CullingMask = ~0;
        Assert.False(Physics.RaycastFromScreen(camera, new Vector2(100, 100), out _));

        var all = new List<RaycastHit2D>();
        // ALL_LAYERS brings the ignored box back, and the hits are listed by depth: z 1, 2, 5.
        Physics.GetRayIntersectionAll(camera.ScreenPointToRay(new Vector2(740, 360)), all, layerMask: Physics2D.ALL_LAYERS);
        Assert.Equal(new[] { "ignored", "near", "far" }, all.Select(h => h.SceneObject.Name));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
    }

    [Fact]
    public void Rays_in_the_plane_and_point_tests_follow_turned_and_scaled_shapes()
    {
        BoxCollider2D box = Add<BoxCollider2D>("box", Vector3.Zero);
        box.Size = new Vector2(2, 2);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        CircleCollider2D circle = Add<CircleCollider2D>("circle", new Vector3(5, 0, 0));
        // With uneven scale the circle stays round and takes the larger factor, 2, for its radius.
        // It therefore covers x 5 to 7 on the axis.
        circle.Transform.LocalScale = new Vector3(2, 1, 1);
        circle.Offset = new Vector2(0.5f, 0);

        // The turned square reaches √2 along the axes but not (1.1, 1.1).
        Assert.Same(box, Physics.OverlapPoint(new Vector2(1.3f, 0)));
        Assert.Null(Physics.OverlapPoint(new Vector2(1.1f, 1.1f)));
        // The scaled circle: centre at 5 + 0.5 × 2, radius 0.5 × 2.
        Assert.Same(circle, Physics.OverlapPoint(new Vector2(6.9f, 0)));
        Assert.Null(Physics.OverlapPoint(new Vector2(7.1f, 0)));

        Assert.True(Physics.Raycast(new Vector2(-10, 0), Vector2.UnitX, out RaycastHit2D hit));
        Assert.Same(box, hit.Collider);
        // The ray starts at x -10 and meets the corner of the turned square at -√2.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        Assert.True(hit.Normal.X < 0, "the normal faces the ray");
        Assert.True(Physics.Raycast(new Vector2(10, 0), -Vector2.UnitX, out hit));
        Assert.Same(circle, hit.Collider);
        // Coming from x 10, the ray meets the circle's right edge at 7, so it travels 3.
        Assert.Equal(3, hit.Distance, 3);
        Assert.Equal(new Vector2(1, 0), hit.Normal);

        var hits = new List<RaycastHit2D>();
        Assert.Equal(2, Physics.RaycastAll(new Vector2(-10, 0), Vector2.UnitX, hits));
        Assert.Equal(new[] { "box", "circle" }, hits.Select(h => h.SceneObject.Name));
        // A linecast ends at its second point: -2 stops short of the corner at about -1.41, while
        // -1 lies past it.
        Assert.False(Physics.Linecast(new Vector2(-10, 0), new Vector2(-2, 0), out _));
        Assert.True(Physics.Linecast(new Vector2(-10, 0), new Vector2(-1, 0), out _));
        // A ray that starts inside a collider hits it at once, with distance 0.
        Assert.True(Physics.Raycast(Vector2.Zero, Vector2.UnitY, out hit));
        Assert.Equal(0, hit.Distance);

        // Deactivating the object takes its collider out of queries straight away, without a frame
        // in between.
        box.SceneObject.SetActive(false);
        Assert.Null(Physics.OverlapPoint(new Vector2(1.3f, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => circle.Radius = -1);
    }

    /// <summary>Records the contact events its object receives, with the other object's name.</summary>
    sealed class ContactProbe : Component
    {
        public readonly List<string> events = new();

        protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.Name);

        protected internal override void OnTriggerStay(Collider other) => events.Add("stay " + other.Name);

        protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.Name);
    }

    [Fact]
    public void Trigger_contacts_start_stay_and_end_across_fixed_steps()
    {
        CircleCollider2D self = Add<CircleCollider2D>("self", Vector3.Zero);
        // One trigger in the pair is enough for both objects to receive the events, as the two
        // probes show.
        self.IsTrigger = true;
        ContactProbe selfProbe = self.SceneObject.AddComponent<ContactProbe>();
        BoxCollider2D unit = Add<BoxCollider2D>("unit", new Vector3(3, 0, 0));
        ContactProbe unitProbe = unit.SceneObject.AddComponent<ContactProbe>();
        BoxCollider2D wall = Add<BoxCollider2D>("wall", new Vector3(-3, 0, 0));
        Add<BoxCollider2D>("wall part", new Vector3(-3, 0, 0)).Transform.SetParent(wall.Transform);
        t.Host.RunFrames(2);
        Assert.Empty(selfProbe.events);

        // Moved into the circle for three steps, the unit gives one enter and two stays. After it
        // moves away, the first step gives the exit and the second gives nothing.
        unit.Transform.Position = new Vector3(0.9f, 0, 0);
        t.Host.RunFrames(3);
        unit.Transform.Position = new Vector3(3, 0, 0);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "enter unit", "stay unit", "stay unit", "exit unit" }, selfProbe.events);
        Assert.Equal(new[] { "enter self", "stay self", "stay self", "exit self" }, unitProbe.events);
        // Two solid colliders (the wall and its part) never report contacts.
        Assert.Equal(0, Physics.ContactCount);

        // A disabled or destroyed collider ends its contacts at the next step.
        selfProbe.events.Clear();
        // The unit goes through two rounds of one step inside and then removal, by disabling and
        // by destroying, so no stay comes between enter and exit.
        unit.Transform.Position = Vector3.Zero;
        t.Host.RunFrames(1);
        unit.Enabled = false;
        t.Host.RunFrames(1);
        unit.Enabled = true;
        t.Host.RunFrames(1);
        t.World.Destroy(unit.SceneObject);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "enter unit", "exit unit", "enter unit", "exit unit" }, selfProbe.events);
        Assert.Equal(0, Physics.ContactCount);
    }

    [Fact]
    public void Stays_come_once_per_fixed_step_and_receivers_may_destroy_what_they_touch()
    {
        // Five steps in 0.1 s make a step 0.02 s. The first frame of 0.05 s has room for two, the
        // enter and the stay, and the 0.01 s left over carries into the next.
        t.Host.FrameSeconds = 0.05f;
        CircleCollider2D self = Add<CircleCollider2D>("self", Vector3.Zero);
        self.IsTrigger = true;
        ContactProbe probe = self.SceneObject.AddComponent<ContactProbe>();
        Add<CircleCollider2D>("coin", new Vector3(0.5f, 0, 0)).SceneObject.AddComponent<Eater>();
        t.Host.RunFrames(2);
        // 0.1 s: five steps; the coin destroys itself on its first stay, which ends the contact at the frame's end.
        Assert.Equal(new[] { "enter coin", "stay coin", "exit coin" }, probe.events);
    }

    sealed class Eater : Component
    {
        /// <summary>
        /// Destroy takes effect at the end of the frame, so a receiver may call it on its own
        /// object while contacts are being reported.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) => World!.Destroy(SceneObject);
    }

    [Fact]
    public void A_cloned_collider_starts_its_own_contacts()
    {
        CircleCollider2D self = Add<CircleCollider2D>("self", Vector3.Zero);
        self.IsTrigger = true;
        ContactProbe probe = self.SceneObject.AddComponent<ContactProbe>();
        CircleCollider2D unit = Add<CircleCollider2D>("unit", new Vector3(0.5f, 0, 0));
        t.Host.RunFrames(1);
        SceneObject copy = t.World.Instantiate(unit.SceneObject);
        // The name is set before the next step, because the probe records the name the object has
        // when the event comes.
        copy.Name = "copy";
        t.Host.RunFrames(1);
        // In the second step the old pair goes on with a stay while the copy begins with an enter,
        // so contact state is not cloned with the collider. The unit and its copy also overlap,
        // but both are solid, which leaves two contacts.
        Assert.Equal(new[] { "enter unit", "stay unit", "enter copy" }, probe.events);
        Assert.Equal(2, Physics.ContactCount);
    }
}
