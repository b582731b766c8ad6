using QuillMoor.Lua.Native;

namespace QuillMoor.Lua;

/// <summary>
/// A table key encoded once. Use it for keys read or written often from the host: the text is not
/// re-encoded on every access.
/// </summary>
public sealed class LuaKey
{
    readonly byte[] utf8;

    public LuaKey(string text)
    {
        Text = text ?? throw new ArgumentNullException(nameof(text));
        utf8 = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public string Text { get; }

    internal void Push(IntPtr l) => LuaApi.PushBytes(l, utf8);

    public override string ToString() => Text;
}
