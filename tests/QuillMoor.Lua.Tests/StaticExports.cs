/*
 * Serves as the C# side of the static export tests; members marked LuaExport are meant for
 * scripts, the rest for the tests. Its state is static and outlives a Lua state, so Reset has to
 * run between tests.
 */
using QuillMoor.Lua;

namespace QuillMoor.Lua.Tests;

/// <summary>A type reached from Lua only through its static members: settings, overloads, callbacks and collections.</summary>
public static class Registry
{
    [LuaExport]
    public const string NAME = "registry";

    [LuaExport]
    public static string root = "";

    [LuaExport]
    public static bool Enabled { get; set; }

    /// <summary>
    /// The private setter makes it read-only to scripts while Reset can still restore 3.
    /// </summary>
    [LuaExport]
    public static int Version { get; private set; } = 3;

    public static int hidden = 7;

    public static readonly List<string> marked = new();

    [LuaExport]
    public static double Add(double a, double b) => a + b;

    [LuaExport]
    public static string Join(string a) => a;

    /// <summary>
    /// Takes two or three arguments: 'a', 'b', 2 gives "abab".
    /// </summary>
    [LuaExport]
    public static string Join(string a, string b, int times = 1) => string.Concat(Enumerable.Repeat(a + b, times));

    /// <summary>Keeps the callback for <see cref="Answer"/>, as the asset system keeps its requests.</summary>
    [LuaExport]
    public static void Ask(string question, Action<string?> answer) => pending = () => answer(question == "" ? null : question.ToUpperInvariant());

    [LuaExport]
    public static void Notify(Action? done) => done?.Invoke();

    /// <summary>
    /// Holds one request at most; a second Ask before Answer replaces the first.
    /// </summary>
    static Action? pending;

    public static void Answer()
    {
        Action? a = pending;
        // Cleared before the call, so a callback that asks again keeps its new request.
        pending = null;
        a?.Invoke();
    }

    [LuaExport]
    public static void Mark(IEnumerable<string> names) => marked.AddRange(names);

    [LuaExport]
    public static string[] Split(string text) => text.Split(',');

    [LuaExport]
    public static Dictionary<string, List<string>> Groups() => new() { ["a"] = new() { "x", "y" }, ["b"] = new() };

    [LuaExport]
    public static Calculator Make() => new() { Total = 5 };

    public static void Reset()
    {
        root = "";
        Enabled = false;
        Version = 3;
        marked.Clear();
        pending = null;
    }
}
