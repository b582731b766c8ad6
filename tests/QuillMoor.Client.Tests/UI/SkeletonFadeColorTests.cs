using System.Numerics;
using QuillMoor.Client.UI;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Testing;

namespace QuillMoor.Client.Tests.UI;

/// <summary>A 4 x 2 quad on a mesh renderer in front of a camera, recoloured each time the camera draws it.</summary>
public sealed class SkeletonFadeColorTests : IDisposable
{
    readonly ClientWorld w = new(0.1f);
    readonly SceneObject body;
    readonly Mesh mesh = Mesh.CreateQuad(new Vector2(4, 2), new Vector2(0.5f, 0.5f), Color.White);
    readonly SkeletonFadeColor fade;

    public SkeletonFadeColorTests()
    {
        w.Root.AddComponent<Camera>().OrthographicSize = 5;
        w.Root.Transform.LocalPosition = new Vector3(0, 0, -10);
        body = w.World.CreateObject("Hero");
        body.AddComponent<MeshRenderer>().Mesh = mesh;
        fade = body.AddComponent<SkeletonFadeColor>();
    }

    public void Dispose() => w.Dispose();

    static Gradient Ramp(Color from, Color to, float alphaFrom = 1f, float alphaTo = 1f)
    {
        var g = new Gradient();
        g.SetKeys([new(from, 0f), new(to, 1f)], [new(alphaFrom, 0f), new(alphaTo, 1f)]);
        return g;
    }

    /// <summary>The colour of the vertex at a corner of the quad (x, y of ±2, ±1).</summary>
    Color At(float x, float y)
    {
        ReadOnlySpan<Vertex> v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i].position.X == x && v[i].position.Y == y)
            {
                return v[i].color;
            }
        }
        throw new InvalidOperationException($"no vertex at ({x}, {y})");
    }

    static void Near(Color expected, Color actual)
    {
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Theory]
    // object's rotation about z, angle of the gradient: which corners start (red) and end (blue) it
    [InlineData(0f, 0, -2f, 1f, 2f, -1f)]
    [InlineData(0f, 180, 2f, 1f, -2f, -1f)]
    // Turned a quarter, the world's +x runs along the quad's local −y: the top is the start.
    [InlineData(90f, 0, 2f, 1f, -2f, -1f)]
    public void One_gradient_runs_across_the_mesh_along_its_world_direction(float turn, int angle, float sx, float sy, float ex, float ey)
    {
        body.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        fade.SetFadeInfo([angle], [Ramp(Color.Red, Color.Blue)]);
        w.Host.Step();

        Near(Color.Red, At(sx, sy));
        Near(Color.Blue, At(ex, ey));
    }

    [Fact]
    public void Two_gradients_give_the_mean_colour_and_the_smaller_alpha_and_follow_a_mesh_that_grows()
    {
        fade.SetFadeInfo([0, 90], [Ramp(Color.Red, Color.Blue), Ramp(Color.Green, Color.Green, 1f, 0.2f)]);
        w.Host.Step();
        Near(new Color(0.5f, 0.5f, 0f, 1f), At(-2, -1));
        Near(new Color(0f, 0.5f, 0.5f, 0.2f), At(2, 1));
        Near(new Color(0.5f, 0.5f, 0f, 0.2f), At(-2, 1));

        // The skeleton's mesh is rebuilt with more vertices: the arrays follow, the new ones are coloured too.
        mesh.AddQuad(
            new Vertex(new Vector3(-2, 1, 0), default, Color.White), new Vertex(new Vector3(-2, 3, 0), default, Color.White),
            new Vertex(new Vector3(2, 3, 0), default, Color.White), new Vertex(new Vector3(2, 1, 0), default, Color.White));
        w.Host.Step();
        Assert.Equal(8, fade.mesh_color_array.Length);
        Assert.All(fade.fade_info_array!, info => Assert.Equal(8, info.local_fade_dist_array.Length));
        Assert.Equal((-2f, 2f), (fade.fade_info_array![1].local_min_fade_dist, fade.fade_info_array[1].local_max_fade_dist));
        Near(new Color(0f, 0.5f, 0.5f, 0.2f), At(2, 3));
        Near(new Color(0f, 0.5f, 0.5f, 0.6f), At(2, 1));
    }

    [Fact]
    public void Missing_or_unequal_arrays_are_logged_and_keep_the_gradients()
    {
        fade.SetFadeInfo([0], [Ramp(Color.Red, Color.Blue)]);
        SkeletonFadeColor.FadeInfo[] before = fade.fade_info_array!;
        using var log = LogCapture.OnThisThread();
        fade.SetFadeInfo(null, [new Gradient()]);
        fade.SetFadeInfo([0, 90], [new Gradient()]);
        Assert.Equal(["[ERROR]SkeletonFadeColor Set Info Fail[/ERROR]", "[ERROR]SkeletonFadeColor Count Must Be Same![/ERROR]"], log.Errors);
        Assert.Same(before, fade.fade_info_array);

        // A mesh with every vertex at one distance along the gradient takes the gradient's start.
        mesh.Set([new Vertex(new Vector3(1, -1, 0), default, Color.White), new Vertex(new Vector3(1, 1, 0), default, Color.White), new Vertex(new Vector3(1, 0, 0), default, Color.White)], [0, 1, 2]);
        w.Host.Step();
        Assert.All(mesh.Vertices.ToArray(), v => Near(Color.Red, v.color));
    }
}
