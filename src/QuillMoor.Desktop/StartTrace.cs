using System.Diagnostics;
using System.Globalization;

namespace QuillMoor.Desktop;

/// <summary>
/// The steps of one start with their times since the process started, printed as they come when asked
/// (--trace-start): "start: 412.3 ms +15.2 ms  update server listening". The first line is the runtime's
/// own start (the process start to the first line of Program); the last is the scripts' GameLuaStart.Start.
/// </summary>
/// <remarks>
/// Steps may be marked on any thread (the servers come up on their own); the lines keep the order of
/// their marks. The times are taken against the process's start time, which the system keeps to a
/// hundredth of a second, and then against one monotonic clock.
/// </remarks>
public sealed class StartTrace
{
    /// <summary>The step marked when the scripts' start class has started; the start ends there.</summary>
    public const string GAME_START = "GameLuaStart.Start";

    readonly TextWriter? output;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double offsetMs;
    readonly object gate = new();
    double lastMs;

    /// <param name="output">Where the lines go; null keeps the steps without printing them.</param>
    public StartTrace(TextWriter? output)
    {
        this.output = output;
        try
        {
            offsetMs = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            offsetMs = 0;
        }
        Mark("runtime started, Program entered");
    }

    /// <summary>The steps so far, with their times in milliseconds since the process started.</summary>
    public List<(string Step, double Ms)> Steps { get; } = new();

    /// <summary>Milliseconds since the process started.</summary>
    public double NowMs => offsetMs + clock.Elapsed.TotalMilliseconds;

    public void Mark(string step)
    {
        lock (gate)
        {
            double now = NowMs;
            Steps.Add((step, now));
            output?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {now,8:F1} ms {"+" + (now - lastMs).ToString("F1", CultureInfo.InvariantCulture),8} ms  {step}"));
            output?.Flush();
            lastMs = now;
        }
    }
}
