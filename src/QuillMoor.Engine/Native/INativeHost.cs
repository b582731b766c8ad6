namespace QuillMoor.Engine.Native;

/// <summary>
/// The app's native side: methods of the "current activity" and of named native classes.
/// Answers come back as one-string messages to named scene objects through
/// <see cref="World.PostNativeMessage"/>. Results are strings, booleans, integers or null.
/// </summary>
public interface INativeHost
{
    /// <summary>Calls a method of the current activity.</summary>
    object? CallActivity(string method, params object?[] args);

    /// <summary>Calls a static method of a named native class.</summary>
    object? CallStatic(string className, string method, params object?[] args);

    /// <summary>Calls a method on the instance a native class hands out through its static "getInstance".</summary>
    object? CallInstance(string className, string method, params object?[] args);
}

/// <summary>Receives the one-string messages that the native side sends to a named scene object.</summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles <paramref name="method"/>; false when this receiver does not know it.</summary>
    bool OnNativeMessage(string method, string payload);
}
