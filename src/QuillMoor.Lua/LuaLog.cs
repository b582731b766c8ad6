namespace QuillMoor.Lua;

/// <summary>
/// Where the binding layer writes what scripts print and what it reports itself. The layer does not
/// know the game's log facade; the host installs <see cref="Writer"/> (the client points it at its log).
/// Without one, lines go to standard output.
/// </summary>
public static class LuaLog
{
    /// <summary>Receives (is error, text). Called on the state's thread.</summary>
    public static Action<bool, string>? Writer { get; set; }

    internal static void Write(string text) => Emit(false, text);

    internal static void Error(string text) => Emit(true, text);

    static void Emit(bool isError, string text)
    {
        Action<bool, string>? w = Writer;
        if (w != null)
        {
            w(isError, text);
        }
        else
        {
            Console.WriteLine(text);
        }
    }
}
