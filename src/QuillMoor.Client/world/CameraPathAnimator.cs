using System.Numerics;
using QuillMoor.Engine;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Drives an object along the points under this component's object (its direct children, in order):
/// after <see cref="Delay"/> seconds it moves through them at an even pace over <see cref="Duration"/>
/// seconds, turning from each point's rotation to the next, then raises <see cref="Finished"/>.
/// </summary>
public sealed class CameraPathAnimator : Component
{
    /// <summary>Seconds from the first point to the last.</summary>
    public float Duration { get; set; } = 2f;

    /// <summary>Seconds to wait after <see cref="Play"/> before moving.</summary>
    public float Delay { get; set; }

    public bool Playing { get; set; }

    /// <summary>0 at the first point, 1 at the last.</summary>
    public float Progress { get; set; }

    /// <summary>The object moved.</summary>
    public Transform? AnimationObject { get; set; }

    /// <summary>Raised when a play reaches the last point.</summary>
    public event Action? Finished;

    /// <summary>Raised by <see cref="Stop"/>.</summary>
    public event Action? Stopped;

    public void Play()
    {
        Progress = 0;
        Playing = true;
    }

    /// <summary>Not playing, progress and delay back to 0, and <see cref="Stopped"/> raised.</summary>
    public void Stop()
    {
        Playing = false;
        Progress = 0;
        Delay = 0;
        Stopped?.Invoke();
    }

    protected override void Update()
    {
        if (!Playing || World == null)
        {
            return;
        }
        float dt = World.Time.DeltaTime;
        if (Delay > 0)
        {
            Delay = Math.Max(0, Delay - dt);
            return;
        }
        Progress = Duration > 0 ? Math.Min(1f, Progress + dt / Duration) : 1f;
        Place(Progress);
        if (Progress >= 1f)
        {
            Playing = false;
            Finished?.Invoke();
        }
    }

    void Place(float progress)
    {
        IReadOnlyList<Transform> points = Transform.Children;
        if (AnimationObject == null || points.Count == 0)
        {
            return;
        }
        if (points.Count == 1)
        {
            AnimationObject.Position = points[0].Position;
            AnimationObject.Rotation = points[0].Rotation;
            return;
        }
        float along = progress * (points.Count - 1);
        int piece = Math.Min((int)along, points.Count - 2);
        float f = along - piece;
        Transform from = points[piece], to = points[piece + 1];
        AnimationObject.Position = Vector3.Lerp(from.Position, to.Position, f);
        AnimationObject.Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, f);
    }
}
