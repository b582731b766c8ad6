using QuillMoor.Lua.Native;

namespace QuillMoor.Lua;

/// <summary>
/// A host-side handle on a Lua value, kept alive by a reference in the state's registry. Dispose it when
/// done; a handle that is only dropped is released by its finalizer, which hands the reference back to
/// the state to be freed on the main thread at its next call (the Lua API is not thread-safe).
/// </summary>
public abstract class LuaRef : IDisposable
{
    int reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    ~LuaRef()
    {
        int r = reference;
        if (r > 0)
        {
            State.QueueUnref(r);
        }
    }

    public LuaState State { get; }

    /// <summary>False after <see cref="Dispose"/> or once the state is closed.</summary>
    public bool IsAlive => reference > 0 && !State.IsClosed;

    internal int Reference
    {
        get
        {
            if (reference <= 0)
            {
                throw new ObjectDisposedException(GetType().Name);
            }
            return reference;
        }
    }

    /// <summary>Pushes the referenced value onto <paramref name="l"/> (a thread of the same state).</summary>
    internal void Push(IntPtr l)
    {
        State.CheckAlive();
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, Reference);
    }

    public void Dispose()
    {
        int r = reference;
        reference = 0;
        if (r > 0)
        {
            State.Unref(r);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>True when both handles refer to the same Lua value.</summary>
    public bool RefersTo(LuaRef other) => State.RawEquals(this, other);

    public override string ToString() => $"{GetType().Name}#{reference}";
}
