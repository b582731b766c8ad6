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
            // Only the components listed when the pass began: one re-enabled mid-pass is appended and waits for the next pass.
            int fixedCount = fixedList.Count;
            for (int i = 0; i < fixedCount; i++)
            {
                Component? c = fixedList[i];
                if (c != null)
                {
                    try
                    {
                        c.FixedUpdate();
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{c.GetType().Name}.FixedUpdate on \"{c.Name}\" failed: ", e);
                    }
                }
            }
            fixedList.Compact();
            foreach (IWorldModule m in modules)
            {
                m.AfterFixedStep(this);
            }
            Time.InFixedStep = false;
            RunStarts();
        }

        // 3. Frame updates, then routines.
        // Only the components listed when the pass began: one re-enabled mid-pass is appended and waits for the next pass.
        int updateCount = updateList.Count;
        for (int i = 0; i < updateCount; i++)
        {
            Component? c = updateList[i];
            if (c != null)
            {
                try
                {
                    c.Update();
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name}.Update on \"{c.Name}\" failed: ", e);
                }
            }
        }
        updateList.Compact();
        Routines.Tick();

        // 4. After-frame updates.
        // Only the components listed when the pass began: one re-enabled mid-pass is appended and waits for the next pass.
        int lateCount = lateList.Count;
        for (int i = 0; i < lateCount; i++)
        {
            Component? c = lateList[i];
            if (c != null)
            {
                try
                {
                    c.LateUpdate();
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name}.LateUpdate on \"{c.Name}\" failed: ", e);
                }
            }
        }
        lateList.Compact();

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
}
