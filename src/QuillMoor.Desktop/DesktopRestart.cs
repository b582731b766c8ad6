using System.Runtime.InteropServices;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>
/// Starts the client again after the game asked for a restart (a repair restored files, or cleared the
/// cache): the process runs the client's program afresh in its place (execve), with the same arguments
/// except that it does not clear the cache again (which would throw the repair away). The process id
/// stays, so a terminal's Ctrl+C, a SIGTERM and whoever waits for the process reach the new start as they
/// would have reached this one. A client that asks again before its game started, twice in a row, is not
/// restarted a third time (a repair that cannot help would otherwise start it for ever).
/// </summary>
/// <remarks>
/// Called after the session is disposed (window closed, servers stopped) on the main thread; every other
/// thread ends with the exec. Files and sockets that .NET opens are closed on exec; standard input and
/// output are kept.
/// </remarks>
public static partial class DesktopRestart
{
    /// <summary>Restarts in a row that never reached the game, handed from each process to the next.</summary>
    public const string COUNT_VARIABLE = "QUILLMOOR_RESTARTS";

    public const int MAX_RESTARTS = 2;

    /// <summary>The arguments of the new process: the same, without --clear-cache.</summary>
    public static IReadOnlyList<string> ArgumentsFor(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var kept = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a.StartsWith("--clear-cache=", StringComparison.Ordinal) || a.StartsWith("--clear-cache:", StringComparison.Ordinal))
            {
                continue;
            }
            if (a == "--clear-cache")
            {
                // The option may carry its value as the next word ("--clear-cache true").
                if (i + 1 < args.Count && bool.TryParse(args[i + 1], out _))
                {
                    i++;
                }
                continue;
            }
            kept.Add(a);
        }
        return kept;
    }

    /// <summary>Runs the client afresh in this process; returns (with exit code 1) only when it cannot.</summary>
    /// <param name="gameStarted">whether this process's game started: a restart after that begins a new count.</param>
    public static int Run(IReadOnlyList<string> args, bool gameStarted)
    {
        ArgumentNullException.ThrowIfNull(args);
        int count = !gameStarted && int.TryParse(Environment.GetEnvironmentVariable(COUNT_VARIABLE), out int n) && n > 0 ? n : 0;
        if (count >= MAX_RESTARTS)
        {
            Log.Error($"quillmoor: the client asked to restart {count + 1} times in a row without reaching the game; not restarting again");
            Log.CloseFile();
            return 1;
        }
        string? host = Environment.ProcessPath;
        if (host == null || !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Log.Error("quillmoor: the client cannot start itself again here; start it again by hand");
            Log.CloseFile();
            return 1;
        }
        var argv = new List<string> { host };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            // Run as "dotnet quillmoor.dll": the new start needs the assembly too.
            argv.Add(typeof(DesktopRestart).Assembly.Location);
        }
        argv.AddRange(ArgumentsFor(args));
        var environment = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if ((string)e.Key != COUNT_VARIABLE)
            {
                environment.Add($"{e.Key}={e.Value}");
            }
        }
        environment.Add(COUNT_VARIABLE + "=" + (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("quillmoor: restarting: " + string.Join(' ', argv));
        // The new start writes the same log file and the same console.
        Log.CloseFile();
        Console.Out.Flush();
        Console.Error.Flush();
        int error = Exec(host, argv, environment);
        Log.Error($"quillmoor: the client could not start itself again (errno {error}); start it again by hand");
        return 1;
    }

    /// <summary>execve; answers errno when it returns (it only returns on failure).</summary>
    static int Exec(string path, List<string> argv, List<string> environment)
    {
        IntPtr[] args = ToNative(argv);
        IntPtr[] env = ToNative(environment);
        try
        {
            _ = Execve(path, args, env);
            return Marshal.GetLastPInvokeError();
        }
        finally
        {
            foreach (IntPtr p in args.Concat(env))
            {
                Marshal.FreeCoTaskMem(p);
            }
        }
    }

    /// <summary>A null-terminated array of UTF-8 strings.</summary>
    static IntPtr[] ToNative(List<string> strings)
    {
        var native = new IntPtr[strings.Count + 1];
        for (int i = 0; i < strings.Count; i++)
        {
            native[i] = Marshal.StringToCoTaskMemUTF8(strings[i]);
        }
        return native;
    }

    [LibraryImport("libc", EntryPoint = "execve", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Execve(string path, IntPtr[] argv, IntPtr[] envp);
}
