using QuillMoor.Engine.Native;

namespace QuillMoor.Engine.Headless;

/// <summary>
/// A native side for tests: records every call and answers from a script of handlers
/// ("GetNetworkType" → "WIFI"). Unscripted calls answer null.
/// </summary>
public sealed class ScriptedNativeHost : INativeHost
{
    readonly Dictionary<string, Func<object?[], object?>> handlers = new(StringComparer.Ordinal);
    readonly List<NativeCall> calls = new();
    readonly object gate = new();

    public IReadOnlyList<NativeCall> Calls
    {
        get
        {
            lock (gate)
            {
                return calls.ToArray();
            }
        }
    }

    /// <summary>Scripts the answer to a method of the activity ("Method") or of a class ("Class.Method").</summary>
    public ScriptedNativeHost On(string key, Func<object?[], object?> handler)
    {
        handlers[key] = handler;
        return this;
    }

    public ScriptedNativeHost On(string key, object? result) => On(key, _ => result);

    public object? CallActivity(string method, params object?[] args) => Call(null, method, args);

    public object? CallStatic(string className, string method, params object?[] args) => Call(className, method, args);

    public object? CallInstance(string className, string method, params object?[] args) => Call(className, method, args);

    object? Call(string? className, string method, object?[] args)
    {
        string key = className == null ? method : className + "." + method;
        lock (gate)
        {
            calls.Add(new NativeCall(className, method, args));
        }
        return handlers.TryGetValue(key, out Func<object?[], object?>? handler) ? handler(args) : null;
    }
}

public sealed record NativeCall(string? ClassName, string Method, object?[] Args);
