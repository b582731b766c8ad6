using QuillMoor.Engine;

namespace QuillMoor.Testing;

/// <summary>
/// Collects the lines the log facade writes while it lives. The log is process-wide: a project whose tests
/// run in parallel captures with <see cref="OnThisThread"/>, so that other tests' lines stay out; a project
/// that runs its tests one at a time captures every thread (workers and the window thread log too).
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly int? thread;
    readonly List<(LogLevel Level, string Text)> lines = new();

    /// <summary>Captures the lines written on every thread.</summary>
    public LogCapture()
        : this(null)
    {
    }

    LogCapture(int? thread)
    {
        this.thread = thread;
        Log.Written += OnWritten;
    }

    /// <summary>Captures only the lines written on the calling thread.</summary>
    public static LogCapture OnThisThread() => new(Environment.CurrentManagedThreadId);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public string[] At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public string[] Errors => At(LogLevel.ERROR);

    public string[] Warnings => At(LogLevel.WARN);

    /// <summary>The last lines, one per line with their level, for failure messages.</summary>
    public string Tail(int count = 30)
    {
        var all = Lines;
        return string.Join("\n", all.Skip(Math.Max(0, all.Count - count)).Select(l => l.Level + " " + l.Text));
    }

    public void Dispose() => Log.Written -= OnWritten;

    void OnWritten(LogLevel level, string text)
    {
        if (thread == null || Environment.CurrentManagedThreadId == thread)
        {
            lock (lines)
            {
                lines.Add((level, text));
            }
        }
    }
}
