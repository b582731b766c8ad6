using System.Numerics;

namespace QuillMoor.Client.GameWorld;

/// <summary>One straight piece of a sampled Bezier path, with its share of the path's time.</summary>
public sealed class BzrNode
{
#pragma warning disable IDE1006 // names fixed by the script contract
    public int index;
    public Vector3 p_start;
    public Vector3 p_end;
    public Quaternion q_start;
    public Quaternion q_end;

    /// <summary>Length of the piece.</summary>
    public float dis;

    /// <summary>Seconds on this piece.</summary>
    public float useTime;

    /// <summary>Seconds into the path where this piece starts.</summary>
    public float t_start;

    public BzrNode? nextNode;
#pragma warning restore IDE1006
}
