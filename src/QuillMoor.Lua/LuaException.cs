namespace QuillMoor.Lua;

/// <summary>
/// A Lua error that came back to the host: a failed chunk load, or an error raised by script code run
/// through the binding layer. <see cref="LuaStackTrace"/> is the script's stack at the point of the error
/// (empty for load errors); it is also exposed as <see cref="Exception.Source"/>, which is what log lines
/// of the start-up scripts quote.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message) : this(message, "")
    {
    }

    public LuaException(string message, string luaStackTrace) : base(message)
    {
        LuaStackTrace = luaStackTrace ?? "";
        Source = LuaStackTrace.Length > 0 ? LuaStackTrace : null;
    }

    public LuaException(string message, Exception inner) : base(message, inner)
    {
        LuaStackTrace = inner is LuaException le ? le.LuaStackTrace : "";
        Source = LuaStackTrace.Length > 0 ? LuaStackTrace : null;
    }

    /// <summary>The Lua traceback ("stack traceback:" and its lines), or empty.</summary>
    public string LuaStackTrace { get; }
}
