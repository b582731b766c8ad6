using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuillMoor.Desktop.Tests;

/// <summary>
/// One of the programs run from this project's output folder as a child process, its output lines
/// collected as they come. Killed on dispose if it still runs.
/// </summary>
sealed partial class ChildProcess : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    readonly Process process;
    readonly List<string> lines = new();

    ChildProcess(Process process) => this.process = process;

    public int Id => process.Id;

    /// <summary>Every line written so far, standard output and error mixed in arrival order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Starts <paramref name="program"/> ("quillmoor", "quillmoor-devserver"; a rooted path runs as it is).</summary>
    public static ChildProcess Start(string program, params string[] args) => StartOnDisplay(null, program, args);

    /// <summary>Starts <paramref name="program"/> with <paramref name="display"/> as its X display when given.</summary>
    public static ChildProcess StartOnDisplay(string? display, string program, params string[] args)
    {
        // A shell that starts the test run in the background hands its children SIGINT ignored, and an
        // ignored signal stays ignored across exec, as a program must leave it. The child is started
        // through env with the stop signals back at their default, so the signal tests hold wherever the
        // run was started from; env execs the program, so the process id is the program's own.
        var info = new ProcessStartInfo("/usr/bin/env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--default-signal=INT,TERM");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }
        var child = new ChildProcess(new Process { StartInfo = info });
        child.process.OutputDataReceived += (_, e) => child.Add(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        child.process.Start();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    void Add(string? line)
    {
        if (line != null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }

    /// <summary>Waits for a line that contains <paramref name="text"/>; fails with the output so far when it does not come.</summary>
    public void WaitForLine(string text, TimeSpan limit)
    {
        DateTime end = DateTime.UtcNow + limit;
        while (!Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            Assert.False(process.HasExited, $"the program ended (exit {(process.HasExited ? process.ExitCode : 0)}) before writing \"{text}\":\n{Output}");
            Assert.True(DateTime.UtcNow < end, $"no line with \"{text}\" within {limit.TotalSeconds} s:\n{Output}");
            Thread.Sleep(20);
        }
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(process.Id, signal));

    /// <summary>Waits for the exit; answers its code and how long the wait took. Fails when it does not come.</summary>
    public (int Code, TimeSpan Waited) WaitForExit(TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        Assert.True(process.WaitForExit(limit), $"still running {limit.TotalSeconds} s later:\n{Output}");
        process.WaitForExit();
        return (process.ExitCode, waited.Elapsed);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
