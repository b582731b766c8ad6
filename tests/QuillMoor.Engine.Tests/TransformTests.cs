/*
 * Checks that a Transform's local and world values stay in step through a hierarchy, when read,
 * when written and when the parent changes. Chain builds three levels with quarter turns and a
 * doubling, so the expected world values come out as round numbers that can be worked out by hand.
 * The two Near helpers allow for rounding in floats. Each test builds its objects in its own
 * world, which Dispose tears down.
 */
using System.Numerics;

namespace QuillMoor.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the absolute dot product is compared
    /// with 1.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    (Transform parent, Transform child, Transform grandchild) Chain()
    {
        Transform parent = t.World.CreateObject("parent").Transform;
        parent.LocalPosition = new(10, 0, 0);
        parent.LocalRotation = Z(90);
        parent.LocalScale = new(2, 2, 2);
        Transform child = t.World.CreateObject("child", parent).Transform;
        child.LocalPosition = new(1, 0, 0);
        child.LocalRotation = Z(90);
        Transform grandchild = t.World.CreateObject("grandchild", child).Transform;
        grandchild.LocalPosition = new(0, 1, 0);
        grandchild.LocalScale = new(3, 1, 1);
        return (parent, child, grandchild);
    }

    [Fact]
    public void World_values_compose_through_a_parent_chain()
    {
        (Transform parent, Transform child, Transform grandchild) = Chain();

        // child: 1 along x, turned 90° and doubled → 2 up from the parent.
        Near(new(10, 2, 0), child.Position);
        // The quarter turns of parent and child add up to 180°.
        Near(Z(180), child.Rotation);
        // grandchild: 1 along the child's y, which points along world -y, doubled.
        Near(new(10, 0, 0), grandchild.Position);
        // The parent's 2 times the grandchild's own 3, 1, 1; the child's scale stays at one.
        Near(new(6, 2, 2), grandchild.LossyScale);
        Near(grandchild.Position, grandchild.WorldMatrix.Translation);
        // The point is doubled and turned by 180° to (0, -2, 0), then added to the child's (10, 2,
        // 0).
        Near(new(10, 0, 0), child.TransformPoint(new(0, 1, 0)));
        Near(new(0, 1, 0), child.InverseTransformPoint(new(10, 0, 0)));

        // Moving the root moves the cached world values of the whole chain.
        parent.LocalPosition = new(0, 0, 5);
        // The child is now at (0, 2, 5) and the grandchild still two below it.
        Near(new(0, 0, 5), grandchild.Position);
        parent.LocalRotation = Quaternion.Identity;
        // With the parent unturned the child lies 2 along x. Its own quarter turn points its y
        // along world -x, which brings the grandchild back to x = 0.
        Near(new(2, 0, 5), child.Position);
        Near(new(0, 0, 5), grandchild.Position);
        parent.LocalScale = Vector3.One;
        Near(new(0, 0, 5), grandchild.Position);
        // At scale one both steps shrink to 1, so the child moves to x = 1 while the grandchild
        // stays at 0.
        Near(new(1, 0, 5), child.Position);
    }

    [Fact]
    public void Setting_world_values_on_a_child_writes_the_matching_local_values()
    {
        (_, Transform child, _) = Chain();
        child.Position = new(10, 0, 0);
        // (10, 0, 0) is the parent's own position, so the local offset is zero.
        Near(Vector3.Zero, child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // The parent is turned by 90°, so the child must turn back by as much to face along the
        // world axes.
        Near(Z(-90), child.LocalRotation);
        Near(Quaternion.Identity, child.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        (Transform parent, _, Transform grandchild) = Chain();
        // World and local values are noted before the move, as reparenting changes one set or the
        // other.
        Vector3 position = grandchild.Position;
        Quaternion rotation = grandchild.Rotation;
        Vector3 scale = grandchild.LossyScale;
        Vector3 localPosition = grandchild.LocalPosition;
        Transform other = t.World.CreateObject("other").Transform;
        other.LocalPosition = new(-4, 4, 0);
        other.LocalRotation = Z(45);
        // A uniform scale lets the world scale be kept exactly, without shear: 6, 2, 2 becomes a
        // local 12, 4, 4 under 0.5.
        other.LocalScale = new(0.5f, 0.5f, 0.5f);

        grandchild.SetParent(other, worldPositionStays);

        Assert.Same(other, grandchild.Parent);
        Assert.Equal(1, other.ChildCount);
        if (worldPositionStays)
        {
            Near(position, grandchild.Position);
            Near(rotation, grandchild.Rotation);
            Near(scale, grandchild.LossyScale);
        }
        else
        {
            // Compared exactly, since the local value is kept as it is and not computed anew.
            Assert.Equal(localPosition, grandchild.LocalPosition);
        }

        // Back to the root: the object joins the scene's roots.
        grandchild.SetParent(null, worldPositionStays);
        Assert.Contains(grandchild.SceneObject, t.World.ActiveScene.RootObjects);
        Assert.Same(t.World.ActiveScene, grandchild.SceneObject.Scene);
        // The grandchild has left the chain, so Find gives null and the child is used. Putting the
        // parent under its own child would make a cycle, which is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent.Find("child")!.Find("grandchild") ?? parent.GetChild(0)));
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        Transform tr = t.World.CreateObject("e").Transform;
        tr.LocalEulerAngles = new(10, 20, 30);
        Near(new(10, 20, 30), tr.LocalEulerAngles);
        tr.LocalEulerAngles = new(0, 0, -90);
        // -90 is read back as its equivalent 270.
        Near(new(0, 0, 270), tr.LocalEulerAngles);
    }
}
