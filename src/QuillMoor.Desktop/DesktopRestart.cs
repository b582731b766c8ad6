using System.Diagnostics;
using System.Runtime.InteropServices;
using QuillMoor.DevServer;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>
/// Starts the client again after the game asked for a restart (a repair restored files, or cleared the
/// cache): a new process with the same arguments, except that it does not clear the cache again (which
/// would throw the repair away). This process waits for it, hands it Ctrl+C and SIGTERM, and answers its
/// exit code. A client that asks again at once, twice in a row, is not restarted a third time.
/// </summary>
public static partial class DesktopRestart
{
    /// <summary>Restarts made in a row so far, handed from each process to the next.</summary>
    public const string COUNT_VARIABLE = "QUILLMOOR_RESTARTS";

    public const int MAX_RESTARTS = 2;

    /// <summary>The arguments of the new process: the same, without --clear-cache.</summary>
    public static IReadOnlyList<string> ArgumentsFor(IReadOnlyList<string> args) => args.Where(a => a != "--clear-cache").ToArray();

    public static int Run(IReadOnlyList<string> args, StopSignals signals)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(signals);
        int count = int.TryParse(Environment.GetEnvironmentVariable(COUNT_VARIABLE), out int n) && n > 0 ? n : 0;
        if (count >= MAX_RESTARTS)
        {
            Console.Error.WriteLine($"quillmoor: the client asked to restart {count + 1} times in a row; not restarting again");
            return 1;
        }
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("the client's own program is unknown");
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            // Run as "dotnet quillmoor.dll": the new process needs the assembly too.
            info.ArgumentList.Add(typeof(DesktopRestart).Assembly.Location);
        }
        foreach (string a in ArgumentsFor(args))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment[COUNT_VARIABLE] = (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.Out.WriteLine("quillmoor: restarting: " + string.Join(' ', info.ArgumentList.Prepend(host)));
        using Process child = Process.Start(info) ?? throw new InvalidOperationException("the client could not be started again");
        // Ctrl+C in a terminal reaches the whole process group, the new process too; SIGTERM is sent to this one alone.
        signals.Received += signal =>
        {
            if (signal == PosixSignal.SIGTERM)
            {
                _ = Kill(child.Id, 15);
            }
        };
        child.WaitForExit();
        return child.ExitCode;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
