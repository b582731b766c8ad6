/*
 * Gathers lines from the Log.Written event between construction and Dispose; without Dispose the
 * event keeps this object subscribed.
 */
namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>Log lines written on any thread (the window has its own) while it lives.</summary>
public sealed class LogLines : IDisposable
{
    readonly List<(LogLevel Level, string Text)> lines = new();

    public LogLines() => Log.Written += OnWritten;

    public IReadOnlyList<(LogLevel Level, string Text)> All
    {
        get
        {
            lock (lines)
            {
                // Copied under the lock OnWritten takes, so callers can enumerate the result while
                // other threads log. Later lines appear only on a new read.
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => All.Where(l => l.Level == LogLevel.ERROR).Select(l => l.Text);

    public IEnumerable<string> Warnings => All.Where(l => l.Level == LogLevel.WARN).Select(l => l.Text);

    public void Dispose() => Log.Written -= OnWritten;

    void OnWritten(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
        }
    }
}
