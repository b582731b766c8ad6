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
/// instead of raising (the error is raised as it returns, see LuaState.Raise), so it never throws across the
/// native boundary.
/// </summary>
public readonly unsafe struct LuaMember
{
    public LuaMember(string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = kind;
        Function = function;
    }

    public string Name { get; }

    public LuaMemberKind Kind { get; }

    public delegate* unmanaged[Cdecl]<IntPtr, int> Function { get; }
}
