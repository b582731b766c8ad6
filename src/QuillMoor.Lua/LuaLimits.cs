namespace QuillMoor.Lua;

/// <summary>
/// What one Lua state may take: the time of one call from the host, and the bytes of its heap. Zero
/// means no limit (the default, for tools and tests).
/// </summary>
public sealed record LuaLimits
{
    public static LuaLimits None { get; } = new();

    /// <summary>
    /// Wall time one call from the host may run, nested calls back into Lua included. A call that runs past
    /// it is ended with a Lua error at the script's line (checked about every 10 ms).
    /// </summary>
    public TimeSpan CallBudget { get; init; }

    /// <summary>Bytes the Lua heap may hold; a script's allocation past it fails as a Lua "not enough memory" error.</summary>
    public long MemoryLimit { get; init; }

    public LuaLimits Validate()
    {
        if (CallBudget < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(CallBudget), CallBudget, "the call budget cannot be negative");
        }
        if (MemoryLimit < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(MemoryLimit), MemoryLimit, "the memory limit cannot be negative");
        }
        return this;
    }
}
