/*
 * Keeps waiting routines in a list that Tick walks. Start runs the first part at once and lists
 * the routine only if it yielded. Stopping just marks a routine and Tick alone removes entries, so
 * a routine may start or stop others while the list is walked.
 */
using System.Collections;

namespace QuillMoor.Engine;

/// <summary>Holds the running routines of a world and resumes them once per frame.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    /// <summary>Starts a routine that belongs to no component; it runs until it ends or is stopped.</summary>
    public Routine Start(IEnumerator body) => Start(body, null);

    internal Routine Start(IEnumerator body, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        if (routine.Step(world))
        {
            running.Add(routine);
        }
        return routine;
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (Routine r in running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopOwnedBy(SceneObject obj)
    {
        foreach (Routine r in running)
        {
            if (r.Owner != null && r.Owner.SceneObject == obj)
            {
                r.Stop();
            }
        }
    }

    internal void Tick()
    {
        long frame = world.Time.FrameCount;
        // Routines started during this pass land beyond n and wait for a later Tick, as their
        // first part has already run.
        int n = running.Count;
        bool finished = false;
        for (int i = 0; i < n; i++)
        {
            Routine r = running[i];
            if (r.IsStopped)
            {
                finished = true;
                continue;
            }
            // The frame check comes first, so even a request that is already done costs one frame.
            if (r.resumeFrame > frame || (r.wait != null && !r.wait.IsOver(world)))
            {
                continue;
            }
            if (!r.Step(world))
            {
                finished = true;
            }
        }
        // A routine stopped after its turn in this pass may stay listed until the next Tick finds
        // it.
        if (finished)
        {
            running.RemoveAll(r => r.IsDone);
        }
    }
}
