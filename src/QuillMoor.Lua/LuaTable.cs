using System.Collections;

namespace QuillMoor.Lua;

/// <summary>
/// A handle on a Lua table. Reads and writes go straight to the table when it has no metatable and
/// through its metamethods otherwise; errors raised by metamethods come back as <see cref="LuaException"/>.
/// Enumeration walks a snapshot of the raw pairs taken when it starts.
/// </summary>
public sealed class LuaTable : LuaRef, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    public object? this[LuaKey key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    /// <summary>Integer keys; sequences start at 1.</summary>
    public object? this[long index]
    {
        get => State.TableGet(this, index);
        set => State.TableSet(this, index, value);
    }

    /// <summary>Any key that can cross into Lua (not nil, not NaN).</summary>
    public object? Get(object key) => State.TableGet(this, key);

    public void Set(object key, object? value) => State.TableSet(this, key, value);

    /// <summary>The raw bytes of t[key] when it is a string (zeros and invalid UTF-8 kept), else null.</summary>
    public byte[]? GetBytes(LuaKey key) => State.TableGetBytes(this, key);

    /// <summary>The sequence length (#t, honouring __len).</summary>
    public long Length => State.TableLength(this);

    public List<KeyValuePair<object, object?>> Pairs() => State.TablePairs(this);

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => Pairs().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
