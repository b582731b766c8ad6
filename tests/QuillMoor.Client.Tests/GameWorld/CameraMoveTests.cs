/*
 * Checks the three ways of moving a camera: configured paths of line and arc pieces, animated
 * paths, and Bezier curves. Each test builds its points as scene objects in a headless world,
 * starts a move with ShowCameraMove and then runs frames of a fixed length, so positions can be
 * worked out as frames times FrameSeconds. The moves report through a callback that adds to the
 * results list: 1 for a path that was played to its end, 0 for a name that does not exist. An
 * empty list therefore means that nothing has been reported.
 */
using System.Numerics;
using QuillMoor.Client.GameWorld;
using QuillMoor.Engine;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.IO;
using QuillMoor.Testing;

namespace QuillMoor.Client.Tests.GameWorld;

public sealed class CameraMoveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "qm-camera-tests", Guid.NewGuid().ToString("N"));
    readonly Engine.World world;
    readonly HeadlessHost host;
    readonly SceneObject camera;
    readonly List<int> results = new();

    public CameraMoveTests()
    {
        world = new Engine.World(new AppPaths(folder, folder));
        host = new HeadlessHost(world) { FrameSeconds = 0.1f };
        camera = world.CreateObject("camera");
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The parent is set before the local position, so the given coordinates are relative to the
    /// parent and move along with it.
    /// </summary>
    Transform Point(SceneObject parent, string name, Vector3 position)
    {
        SceneObject point = world.CreateObject(name);
        point.Transform.SetParent(parent.Transform);
        point.Transform.LocalPosition = position;
        return point.Transform;
    }

    /// <summary>
    /// Positions are sums of float steps, so they are compared with a tolerance of 0.001 rather
    /// than exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_configured_path_ends_at_a_piece_without_time_and_reports_one()
    {
        SceneObject owner = world.CreateObject("paths");
        CameraMoveConfigManager moves = owner.AddComponent<CameraMoveConfigManager>();
        Transform a = Point(owner, "a", new Vector3(0, 0, 0)), b = Point(owner, "b", new Vector3(4, 0, 0)), c = Point(owner, "c", new Vector3(9, 9, 0));
        SceneObject target = world.CreateObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        // The second piece has no time, so the path ends on reaching it: the camera stays at b and
        // never goes to c.
        moves.pathList =
        [
            new CameraMoveConfigManager.PathInfo
            {
                name = "intro",
                nodeList =
                [
                    new CameraMoveConfigManager.Node { startPos = a, endPos = b, moveTime = 0.4f },
                    new CameraMoveConfigManager.Node { startPos = b, endPos = c, moveTime = 0 },
                ],
            },
        ];

        // Two frames of 0.1 s are half of the 0.4 s piece, so the camera has covered 2 of its 4
        // units, counted from the target at x = 10.
        moves.ShowCameraMove(camera, "intro", results.Add, target, false);
        host.RunFrames(2);

        // Placed on the target: halfway from (10, 0) to (14, 0).
        Near(new Vector3(12, 0, 0), camera.Transform.Position);
        host.RunUntil(() => results.Count > 0, "the play ends");
        Assert.Equal([1], results);
        Near(new Vector3(14, 0, 0), camera.Transform.Position);
        // The points hang below the owner, which follows the target during the play; once the path
        // has ended it must be back at its own place.
        Assert.Equal(Vector3.Zero, owner.Transform.Position);
        Assert.False(moves.playMove);
    }

    [Fact]
    public void A_configured_path_that_does_not_exist_reports_zero_once()
    {
        CameraMoveConfigManager moves = world.CreateObject("paths").AddComponent<CameraMoveConfigManager>();

        moves.ShowCameraMove(camera, "missing", results.Add, null, false);
        // Several frames are run so that a report repeated on later frames would show up as a
        // second 0.
        host.RunFrames(5);

        Assert.Equal([0], results);
    }

    [Fact]
    public void An_arc_piece_keeps_its_distance_from_the_centre()
    {
        SceneObject owner = world.CreateObject("paths");
        CameraMoveConfigManager moves = owner.AddComponent<CameraMoveConfigManager>();
        moves.pathList =
        [
            new CameraMoveConfigManager.PathInfo
            {
                name = "arc",
                nodeList =
                [
                    new CameraMoveConfigManager.Node
                    {
                        type = CameraMoveConfigManager.Node.TYPE_ARC,
                        startPos = Point(owner, "s", new Vector3(2, 0, 0)),
                        endPos = Point(owner, "e", new Vector3(0, 2, 0)),
                        centerPos = Point(owner, "o", Vector3.Zero),
                        moveTime = 1f,
                    },
                ],
            },
        ];

        moves.ShowCameraMove(camera, "arc", results.Add, null, false);
        // Five frames of 0.1 s are half of the one-second quarter circle, so the camera is at 45
        // degrees with radius 2: (1.414, 1.414). A straight line would have passed through (1, 1).
        host.RunFrames(5);

        Near(new Vector3(MathF.Sqrt(2), MathF.Sqrt(2), 0), camera.Transform.Position);
    }

    (CameraPathManager Manager, CameraPathAnimator First, CameraPathAnimator Second) Animated()
    {
        // Builds two paths below one owner, each running from x = 0 to x = 3 in half a second. The
        // manager is added last, when both paths and their animators are already in place.
        SceneObject owner = world.CreateObject("camera paths");
        var animators = new List<CameraPathAnimator>();
        foreach (string name in new[] { "first", "second" })
        {
            SceneObject path = world.CreateObject(name);
            path.Transform.SetParent(owner.Transform);
            Point(path, "from", Vector3.Zero);
            Point(path, "to", new Vector3(3, 0, 0));
            CameraPathAnimator animator = path.AddComponent<CameraPathAnimator>();
            animator.Duration = 0.5f;
            animators.Add(animator);
        }
        return (owner.AddComponent<CameraPathManager>(), animators[0], animators[1]);
    }

    [Fact]
    public void An_animated_path_plays_to_its_end_and_a_second_call_meanwhile_is_ignored()
    {
        (CameraPathManager manager, CameraPathAnimator first, CameraPathAnimator second) = Animated();
        // The second call gets a list of its own, so any report from it, even a 0, can be told
        // apart from the first path's.
        var ignored = new List<int>();
        int stops = 0;
        first.Stopped += () => stops++;
        host.RunFrames(1);

        manager.ShowCameraMove(camera, "first", results.Add, null, false);
        host.RunFrames(1);
        manager.ShowCameraMove(camera, "second", ignored.Add, null, true);

        Assert.Same(first, manager.curPlayCpa);
        Assert.False(second.Playing);
        host.RunUntil(() => results.Count > 0, "the first path finishes");
        Assert.Equal([1], results);
        Assert.Empty(ignored);
        Near(new Vector3(3, 0, 0), camera.Transform.Position);
        // Reaching the end raises Stopped once and puts the animator back to its start values,
        // while the camera keeps the end position.
        Assert.Equal((false, 0f, 0f, 1), (first.Playing, first.Progress, first.Delay, stops));
        Assert.Null(manager.curPlayCpa);

        // The manager is free again after the first path, so this call is handled, and the unknown
        // name gives 0 instead of silence.
        manager.ShowCameraMove(camera, "third", ignored.Add, null, false);
        Assert.Equal([0], ignored);
    }

    [Fact]
    public void Stopping_an_animated_path_reports_nothing()
    {
        (CameraPathManager manager, CameraPathAnimator first, _) = Animated();
        host.RunFrames(1);
        manager.ShowCameraMove(camera, "first", results.Add, null, false);
        host.RunFrames(1);

        manager.Stop();
        // Ten frames are a full second, twice the path's duration, so a path that was still
        // running would have reported by now.
        host.RunFrames(10);

        Assert.Empty(results);
        Assert.False(first.Playing);
        Assert.Null(manager.curPlayCpa);
    }

    /// <summary>
    /// Sets up a single path called "fly" whose control points, in the order given, are children of
    /// the owner. The precision is the number of pieces the curve is cut into.
    /// </summary>
    BeizierMove Bezier(int precision, float moveTime, params Vector3[] points)
    {
        SceneObject owner = world.CreateObject("bezier");
        BeizierMove move = owner.AddComponent<BeizierMove>();
        var info = new BzrPathInfo { name = "fly", precision = precision, moveTime = moveTime };
        for (int i = 0; i < points.Length; i++)
        {
            info.posList.Add(Point(owner, "p" + i, points[i]));
        }
        move.pathInfoList = [info];
        return move;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(50)]
    public void A_two_point_curve_is_the_straight_line_crossed_in_the_path_time(int precision)
    {
        BeizierMove move = Bezier(precision, 1f, Vector3.Zero, new Vector3(10, 0, 0));
        // Frames shorter than a piece, so no piece waits for the next frame.
        host.FrameSeconds = 0.01f;
        move.ShowCameraMove(camera, "fly", results.Add, null);

        // At 0.01 s a frame, 50 frames are half the path, x = 5. Another 48 make 0.98 s, still
        // short of the end, and 4 more make 1.02 s, which leaves room for rounding around the full
        // second.
        host.RunFrames(50);
        Near(new Vector3(5, 0, 0), camera.Transform.Position);
        host.RunFrames(48);
        Assert.Empty(results);
        host.RunFrames(4);
        Assert.Equal([1], results);
        Near(new Vector3(10, 0, 0), camera.Transform.Position);
    }

    [Fact]
    public void A_long_frame_advances_one_piece_and_lands_on_its_end()
    {
        BeizierMove move = Bezier(4, 0.4f, Vector3.Zero, new Vector3(8, 0, 0));
        move.ShowCameraMove(camera, "fly", results.Add, null);
        // Four pieces over 0.4 s take 0.1 s and cover 2 units each. By time alone a 0.3 s frame
        // would reach x = 6, but the camera has to stop at the end of Nodes[1], x = 4.
        host.FrameSeconds = 0.3f;

        host.RunFrames(1);

        Near(move.Nodes[1].p_end, camera.Transform.Position);
        Near(new Vector3(4, 0, 0), camera.Transform.Position);
    }

    [Fact]
    public void Curves_are_evaluated_by_repeated_interpolation_and_need_two_points()
    {
        // Halfway, the first curve gives (0.5, 1) and (1.5, 1), whose middle is (1, 1). The
        // four-point curve needs one round more: (0.25, 0.75) and (0.75, 0.75) meet at (0.5,
        // 0.75).
        Near(new Vector3(1, 1, 0), BeizierMove.GetPoint([Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0)], 0.5f));
        Near(new Vector3(0.5f, 0.75f, 0), BeizierMove.GetPoint([Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)], 0.5f));

        using var log = new LogCapture();
        // A single control point makes no curve, so the move logs an error and does not start.
        BeizierMove move = Bezier(10, 1f, Vector3.Zero);
        move.ShowCameraMove(camera, "fly", results.Add, null);

        Assert.False(move.playMove);
        Assert.Contains(log.Errors, e => e.Contains("贝塞尔曲线控制点不能小于21", StringComparison.Ordinal));
    }
}
