using System.Text;

namespace QuillMoor.Engine;

/// <summary>Log levels. A message is written when its level is at least <see cref="Log.Level"/>.</summary>
public enum LogLevel
{
    DEBUG = 1,
    WARN = 2,
    INFO = 3,
    ERROR = 4,
    /// <summary>Set as the current level to silence everything.</summary>
    CLOSE = 5,
}

/// <summary>
/// The process-wide log facade: console plus an optional log file. Error texts are wrapped as
/// "[ERROR]" … "[/ERROR]" so that log scrapers can cut them out of a mixed stream.
/// Thread-safe: the socket's receive thread logs too.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;

    public static LogLevel Level { get; set; } = LogLevel.DEBUG;

    /// <summary>Echo to standard output (off in tests that only want the file or the sink).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Extra receiver of every written line, e.g. a test or an on-screen console.</summary>
    public static event Action<LogLevel, string>? Written;

    public static string? FilePath => filePath;

    /// <summary>Opens (appending) the log file; the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            // Forget the old writer first: if the new file cannot be opened, logging goes on to the
            // console instead of failing on a disposed writer.
            file?.Dispose();
            file = null;
            filePath = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            filePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    public static void Debug(string message) => Write(LogLevel.DEBUG, message);
    public static void Warn(string message) => Write(LogLevel.WARN, message);
    public static void Info(string message) => Write(LogLevel.INFO, message);
    public static void Error(string message) => Write(LogLevel.ERROR, message);

    public static void Error(string message, Exception exception) =>
        Write(LogLevel.ERROR, message + exception.Message + " :" + exception.StackTrace);

    public static void Write(LogLevel level, string message)
    {
        if (level < Level || level >= LogLevel.CLOSE)
        {
            return;
        }
        string text = level == LogLevel.ERROR ? "[ERROR]" + message + "[/ERROR]" : message;
        string line = $"{DateTime.Now:HH:mm:ss.fff} {level} {text}";
        lock (gate)
        {
            if (ToConsole)
            {
                (level == LogLevel.ERROR ? Console.Error : Console.Out).WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Written?.Invoke(level, text);
    }
}
