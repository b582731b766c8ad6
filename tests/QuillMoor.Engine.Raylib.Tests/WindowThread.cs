using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// One thread that owns the window's GL context. xunit runs test methods on whatever pool thread is free,
/// and GL calls from any other thread than the context's fail, so every window call is sent here.
/// </summary>
public sealed class WindowThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;

    public WindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    public T Invoke<T>(Func<T> call)
    {
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = call();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure != null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
        return result;
    }

    public void Invoke(Action call) => Invoke(() =>
    {
        call();
        return 0;
    });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }

    void Loop()
    {
        foreach (Action a in work.GetConsumingEnumerable())
        {
            a();
        }
    }
}
