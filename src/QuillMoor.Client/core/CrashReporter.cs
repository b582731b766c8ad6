using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

/// <summary>
/// The client's crash reporting: from error level upward, unhandled exceptions of any thread are written to
/// the log (and so to the log file) before the process dies. Installed once per process.
/// </summary>
public static class CrashReporter
{
    static int installed;

    /// <summary>The reporting service's application id, kept for the native reporter.</summary>
    public static string AppId { get; private set; } = "";

    public static bool DebugMode { get; private set; }

    public static LogLevel ReportLevel { get; private set; } = LogLevel.ERROR;

    public static void Install(string appId)
    {
        AppId = appId ?? "";
        DebugMode = false;
        ReportLevel = LogLevel.ERROR;
        if (Interlocked.Exchange(ref installed, 1) == 1)
        {
            return;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            string text = e.ExceptionObject is Exception ex ? ex.GetType().Name + ": " + ex.Message + " :" + ex.StackTrace : e.ExceptionObject?.ToString() ?? "";
            Log.Error("crash: " + text);
        };
    }
}
