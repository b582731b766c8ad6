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
/// <remarks>
/// <see cref="Level"/> decides what is written at all; the console may show less (<see cref="ConsoleLevel"/>)
/// while the file keeps every written line, each with its date. The file is rotated: once it reaches
/// <see cref="MaxFileBytes"/> it becomes NAME.1.log (the older ones move up to NAME.2.log …) and a new
/// one starts, so at most <see cref="KEPT_FILES"/> old files stay beside it.
///
/// Logging never throws. A log file that cannot be opened or written (a read-only folder, a full disk) is
/// dropped: its lines go to the console from then on, and the console says so once.
/// </remarks>
public static class Log
{
    /// <summary>Old files kept beside the current one.</summary>
    public const int KEPT_FILES = 3;

    public const long DEFAULT_MAX_FILE_BYTES = 4 << 20;

    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;
    static bool fileFailed;

    public static LogLevel Level { get; set; } = LogLevel.DEBUG;

    /// <summary>The console shows a written line when its level is at least this one.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.DEBUG;

    /// <summary>Size at which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = DEFAULT_MAX_FILE_BYTES;

    /// <summary>Echo to standard output (off in tests that only want the file or the sink).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Extra receiver of every written line, e.g. a test or an on-screen console.</summary>
    public static event Action<LogLevel, string>? Written;

    public static string? FilePath => filePath;

    /// <summary>
    /// Opens (appending) the log file; the previous file, if any, is closed. False when the file cannot be
    /// opened: the log goes on to the console, which says why once.
    /// </summary>
    public static bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (gate)
        {
            CloseFileLocked();
            fileFailed = false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
                {
                    Rotate(path);
                }
                file = Open(path);
                filePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                FileFailed(path, e);
                return false;
            }
        }
    }

    static StreamWriter Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>NAME.log becomes NAME.1.log, NAME.1.log becomes NAME.2.log …; the oldest goes.</summary>
    static void Rotate(string path)
    {
        string stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        string extension = Path.GetExtension(path);
        string Old(int n) => $"{stem}.{n}{extension}";
        File.Delete(Old(KEPT_FILES));
        for (int n = KEPT_FILES - 1; n >= 1; n--)
        {
            if (File.Exists(Old(n)))
            {
                File.Move(Old(n), Old(n + 1));
            }
        }
        File.Move(path, Old(1));
    }

    /// <summary>Rotates the open file once it has grown to the limit; a failure keeps writing to the big one.</summary>
    static void RotateIfFull()
    {
        if (file == null || filePath == null || file.BaseStream.Position < MaxFileBytes)
        {
            return;
        }
        CloseQuietly(file);
        try
        {
            Rotate(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteConsole(true, $"log: cannot rotate {filePath}: {e.Message}");
        }
        try
        {
            file = Open(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(filePath, e);
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            CloseFileLocked();
        }
    }

    static void CloseFileLocked()
    {
        CloseQuietly(file);
        file = null;
        filePath = null;
    }

    static void CloseQuietly(StreamWriter? writer)
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Its last bytes could not be flushed; the writer is gone all the same.
        }
    }

    /// <summary>Under the gate: drops the file and says once on the console that it cannot be written.</summary>
    static void FileFailed(string path, Exception e)
    {
        CloseFileLocked();
        if (fileFailed)
        {
            return;
        }
        fileFailed = true;
        WriteConsole(true, $"{DateTime.Now:HH:mm:ss.fff} {LogLevel.ERROR} [ERROR]日志文件无法写入, 日志只写到控制台: {path} {e.Message}[/ERROR]");
    }

    static void WriteConsole(bool error, string line)
    {
        try
        {
            (error ? Console.Error : Console.Out).WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to write to.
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
        DateTime now = DateTime.Now;
        lock (gate)
        {
            if (file != null)
            {
                try
                {
                    RotateIfFull();
                    file?.WriteLine($"{now:yyyy-MM-dd HH:mm:ss.fff} {level} {text}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    FileFailed(filePath ?? "", e);
                }
            }
            // Without its file, the log falls back to the console.
            if ((ToConsole && level >= ConsoleLevel) || fileFailed)
            {
                WriteConsole(level == LogLevel.ERROR, $"{now:HH:mm:ss.fff} {level} {text}");
            }
        }
        try
        {
            Written?.Invoke(level, text);
        }
        catch (Exception e)
        {
            // A receiver's fault is its own; the caller is not told.
            WriteConsole(true, "log receiver failed: " + e.Message);
        }
    }
}
