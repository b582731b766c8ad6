using QuillMoor.Engine;

namespace QuillMoor.Client.GameWorld;

/// <summary>An authored Bezier path: its control points (objects whose positions and rotations are read when it plays).</summary>
public sealed class BzrPathInfo
{
#pragma warning disable IDE1006 // names fixed by the authored paths
    public string name = "";

    /// <summary>The control points, in order.</summary>
    public List<Transform> posList = new();

    /// <summary>How many straight pieces the curve is sampled into.</summary>
    public int precision = 50;

    /// <summary>Seconds the whole path takes.</summary>
    public float moveTime = 0.1f;
#pragma warning restore IDE1006
}
