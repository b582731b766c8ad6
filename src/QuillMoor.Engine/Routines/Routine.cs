using System.Collections;

namespace QuillMoor.Engine;

/// <summary>
/// A waiting routine: an iterator that the world resumes once per frame, after frame updates.
/// It may yield null (next frame), a <see cref="WaitInstruction"/>, an <see cref="IAsyncRequest"/>,
/// another routine or a nested iterator (run to its end before the outer one goes on).
/// The first part, up to the first yield, runs inside the call that starts it.
/// </summary>
public sealed class Routine : IAsyncRequest
{
    readonly Stack<IEnumerator> stack = new(2);
    internal WaitInstruction? wait;
    internal long resumeFrame;

    internal Routine(IEnumerator body, Component? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    /// <summary>The component that owns the routine, or null for a world routine.</summary>
    public Component? Owner { get; }

    public bool IsDone { get; private set; }

    public bool IsStopped { get; private set; }

    public void Stop()
    {
        IsStopped = true;
        IsDone = true;
        stack.Clear();
        wait = null;
    }

    /// <summary>Runs until the next yield; false when the routine has ended.</summary>
    internal bool Step(World world)
    {
        wait = null;
        while (stack.Count > 0 && !IsStopped)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("routine failed: ", e);
                Stop();
                return false;
            }
            if (IsStopped)
            {
                return false;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitInstruction instruction:
                    wait = instruction;
                    instruction.Begin(world);
                    break;
                case IAsyncRequest request:
                    wait = new WaitUntilDone(request);
                    break;
            }
            resumeFrame = world.Time.FrameCount + 1;
            return true;
        }
        IsDone = true;
        return false;
    }
}
