using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

/// <summary>
/// Where errors of script functions called by the engine go: the log, once per distinct error. The same error
/// again (a broken Update raises it every frame) is counted, and its count is logged at 10, 100, 1000, … times,
/// so a script fault shows once with how often it happens instead of burying the log.
/// </summary>
/// <remarks>Main thread only, like every call into the scripts. At most <see cref="MAX_KINDS"/> distinct errors are counted.</remarks>
public static class ScriptErrors
{
    public const int MAX_KINDS = 256;

    static readonly Dictionary<string, long> counts = new(StringComparer.Ordinal);

    /// <summary>Calls the function; an error it raises is reported under <paramref name="where"/>, never thrown.</summary>
    public static void Call(LuaFunction function, string where, params object?[] args)
    {
        if (!function.IsAlive)
        {
            return;
        }
        try
        {
            (function.Call(args) as IDisposable)?.Dispose();
        }
        catch (LuaException e)
        {
            Report(where, e.Message);
        }
    }

    /// <summary>Logs an error the first time, then only its count at each power of ten.</summary>
    public static void Report(string where, string message)
    {
        string key = where + ": " + message;
        counts.TryGetValue(key, out long n);
        n++;
        if (counts.Count < MAX_KINDS || n > 1)
        {
            counts[key] = n;
        }
        if (n == 1)
        {
            Log.Error(key);
        }
        else if (IsPowerOfTen(n))
        {
            Log.Error(key + " (" + n + " times)");
        }
    }

    /// <summary>How often this error was reported (tests, and the client's diagnostics).</summary>
    public static long CountOf(string where, string message) => counts.TryGetValue(where + ": " + message, out long n) ? n : 0;

    public static void Reset() => counts.Clear();

    static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }
        return n == 1;
    }
}
