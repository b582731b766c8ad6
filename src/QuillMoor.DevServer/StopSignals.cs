using System.Runtime.InteropServices;

namespace QuillMoor.DevServer;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a request to stop: the first one is taken from the runtime's default
/// (which would end the process at once) and reported through <see cref="Received"/>, so that the owner can
/// finish its work and stop in order; a second one is left to the default and ends the process at once,
/// for an owner that no longer answers.
/// </summary>
/// <remarks>
/// <see cref="Received"/> is raised on a thread of the runtime's, not on the caller's: a handler only sets
/// a flag or completes a task. The exit code of a stopped program follows the shell's rule, 128 plus the
/// signal's number: 130 for SIGINT, 143 for SIGTERM.
/// </remarks>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    readonly TaskCompletionSource<PosixSignal> stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int count;

    public StopSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Raised once, for the first signal.</summary>
    public event Action<PosixSignal>? Received;

    /// <summary>Completes with the first signal.</summary>
    public Task<PosixSignal> Stopped => stopped.Task;

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Signal => stopped.Task.IsCompleted ? stopped.Task.Result : null;

    /// <summary>The exit code that tells the shell which signal stopped the program, or null when none did.</summary>
    public int? ExitCode => Signal is PosixSignal s ? 128 + Number(s) : null;

    /// <summary>"SIGINT" or "SIGTERM".</summary>
    public static string Name(PosixSignal signal) => signal.ToString();

    static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "only SIGINT and SIGTERM are taken"),
    };

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref count) > 1)
        {
            return;
        }
        context.Cancel = true;
        stopped.TrySetResult(context.Signal);
        Received?.Invoke(context.Signal);
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations)
        {
            r.Dispose();
        }
    }
}
