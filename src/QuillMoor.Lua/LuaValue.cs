namespace QuillMoor.Lua;

/// <summary>A Lua value with no host counterpart (a coroutine, a light userdata); it can be passed back to Lua as it is.</summary>
public sealed class LuaValue : LuaRef
{
    internal LuaValue(LuaState state, int reference) : base(state, reference)
    {
    }
}
