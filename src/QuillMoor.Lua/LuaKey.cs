using System.Runtime.InteropServices;
using QuillMoor.Lua.Native;

namespace QuillMoor.Lua;

/// <summary>
/// A table key encoded once. Use it for keys read or written often from the host: the text is not
/// re-encoded on every access.
/// </summary>
public sealed unsafe class LuaKey
{
    static int lastId;

    readonly byte[] utf8;
    readonly bool hasZero;
    IntPtr native;

    public LuaKey(string text)
    {
        Text = text ?? throw new ArgumentNullException(nameof(text));
        utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        hasZero = Array.IndexOf(utf8, (byte)0) >= 0;
        Id = Interlocked.Increment(ref lastId);
    }

    ~LuaKey()
    {
        if (native != IntPtr.Zero)
        {
            NativeMemory.Free((void*)native);
        }
    }

    public string Text { get; }

    /// <summary>Numbers the keys of the process, so that a state finds its string of a key by index (<see cref="LuaState.PushKey"/>).</summary>
    internal int Id { get; }

    internal void Push(IntPtr l) => LuaApi.PushBytes(l, utf8);

    /// <summary>
    /// The key as a NUL-terminated string at a fixed address (made on first use, freed with the key), for
    /// lua_setfield; null when the key holds a zero byte, which such a string cannot carry.
    /// </summary>
    internal byte* NativeName
    {
        get
        {
            if (native != IntPtr.Zero || hasZero)
            {
                return (byte*)native;
            }
            byte* p = (byte*)NativeMemory.Alloc((nuint)utf8.Length + 1);
            utf8.CopyTo(new Span<byte>(p, utf8.Length));
            p[utf8.Length] = 0;
            if (Interlocked.CompareExchange(ref native, (IntPtr)p, IntPtr.Zero) != IntPtr.Zero)
            {
                // Another thread made it first.
                NativeMemory.Free(p);
            }
            return (byte*)native;
        }
    }

    public override string ToString() => Text;
}
