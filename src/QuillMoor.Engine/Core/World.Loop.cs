namespace QuillMoor.Engine;

// The order of one frame.
public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real seconds: input, fixed steps,
    /// routines and frame updates, after-frame updates, drawing, end-of-frame destruction.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        Time.Advance(realDeltaSeconds);

        // 1. Input, native messages and pointer events.
        Input.BeginFrame();
        InputSource?.Poll(Input);
        DeliverNativeMessages();
        PointerRouter?.Route(this, Input);
        foreach (IWorldModule m in modules)
        {
            m.AfterInput(this);
        }
        RunStarts();

        // 2. Fixed steps: as many as the game time of this frame holds.
        const double step = FrameTime.FIXED_DELTA_TIME;
        while (Time.FixedAccumulator >= step - 1e-7)
        {
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            RunPass(fixedList, Pass.FixedUpdate);
            foreach (IWorldModule m in modules)
            {
                m.AfterFixedStep(this);
            }
            Time.InFixedStep = false;
            RunStarts();
        }

        // 3. Frame updates, then routines.
        RunPass(updateList, Pass.Update);
        Routines.Tick();

        // 4. After-frame updates.
        RunPass(lateList, Pass.LateUpdate);

        // 5. Drawing.
        foreach (IWorldModule m in modules)
        {
            m.Draw(this);
        }

        // 6. End of frame: destruction, then a requested scene load.
        ProcessDestroyQueue();
        LoadPendingScene();
        Preferences.SaveIfDirty();
        foreach (IWorldModule m in modules)
        {
            m.EndOfFrame(this);
        }
    }

    enum Pass
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }

    /// <summary>
    /// Calls one pass's method on the components of <paramref name="list"/>, then closes the holes left by
    /// components that left the list. Only the components listed when the pass began are called: one
    /// enabled again mid-pass is appended and waits for the next pass. A component that throws is logged and
    /// the pass goes on. Allocates nothing (a switch, no delegate), so a steady frame stays allocation-free.
    /// </summary>
    void RunPass(ComponentList list, Pass pass)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component? c = list[i];
            if (c == null)
            {
                continue;
            }
            try
            {
                switch (pass)
                {
                    case Pass.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    case Pass.Update:
                        c.Update();
                        break;
                    default:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{pass} on \"{c.Name}\" failed: ", e);
            }
        }
        list.Compact();
    }
}
