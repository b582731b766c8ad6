using System.Collections;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>
/// The context's helper component on the root object: frame helpers (next frame, N frames, game
/// seconds) and the file load routines (LoaderManager.Loading.cs) that the update pipeline and the script loader start.
/// Its routines end with the component.
/// </summary>
public sealed partial class LoaderManager : Component
{
    public readonly Random random = new();

    /// <summary>Runs the action in the next frame.</summary>
    public void InvokeNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(NextFrame(action));
    }

    /// <summary>Runs the action after <paramref name="count"/> frames; 0 or less runs it at once.</summary>
    public void InvokeNextNFrame(Action action, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (count <= 0)
        {
            action();
            return;
        }
        if (count == 1)
        {
            InvokeNextFrame(action);
            return;
        }
        StartRoutine(NextNFrame(action, count));
    }

    /// <summary>Runs the action after that many seconds of scaled game time.</summary>
    public void InvokeDelay(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(Delay(action, seconds));
    }

    /// <summary>The scripts' form: the function runs once after that many seconds of game time and is then released.</summary>
    [LuaExport("InvokeDelay")]
    public void InvokeDelay(LuaFunction function, float seconds)
    {
        ArgumentNullException.ThrowIfNull(function);
        InvokeDelay(() => GameContext.CallAndRelease(function), seconds);
    }

    static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    static IEnumerator NextNFrame(Action action, int count)
    {
        for (int waited = 0; waited < count; waited++)
        {
            yield return null;
        }
        action();
    }

    static IEnumerator Delay(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
