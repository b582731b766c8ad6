namespace QuillMoor.Engine.Tests;

/// <summary>
/// Collects the log lines written on the creating thread while it lives. Tests run in parallel and the
/// log is process-wide, so lines from other threads (other tests) are left out.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly List<(LogLevel Level, string Text)> lines = new();

    public LogCapture() => Log.Written += OnWritten;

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

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.ERROR).Select(l => l.Text);

    public void Dispose() => Log.Written -= OnWritten;

    void OnWritten(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == thread)
        {
            lock (lines)
            {
                lines.Add((level, text));
            }
        }
    }
}
