namespace QuillMoor.Lua.Binding;

public enum LuaMemberKind
{
    Method,
    Getter,
    Setter,
}

/// <summary>
/// One generated wrapper: a native function that Lua calls directly. It reads its arguments from the Lua
/// stack, and on failure returns <see cref="LuaBindingRuntime.Fail(IntPtr, Exception, string)"/>'s result
/// instead of raising (see the prelude), so it never throws across the native boundary.
/// </summary>
public readonly unsafe struct LuaMember
{
    /// <param name="results">
    /// Values a method answers: 1 for most, 0 for none, up to 4 for a value type that crosses as numbers (a
    /// vector's x, y and z). Getters and setters always answer 1 and 0.
    /// </param>
    public LuaMember(string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> function, int results = 1)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        if (results < 0 || results > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(results), results, "a member answers 0 to 4 values");
        }
        Kind = kind;
        Function = function;
        Results = results;
    }

    public string Name { get; }

    public LuaMemberKind Kind { get; }

    public delegate* unmanaged[Cdecl]<IntPtr, int> Function { get; }

    public int Results { get; }
}
