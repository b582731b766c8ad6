namespace QuillMoor.Engine.Native;

/// <summary>A platform without a native side: every call answers null.</summary>
public sealed class NullNativeHost : INativeHost
{
    public static NullNativeHost Instance { get; } = new();

    public object? CallActivity(string method, params object?[] args) => null;

    public object? CallStatic(string className, string method, params object?[] args) => null;

    public object? CallInstance(string className, string method, params object?[] args) => null;
}
