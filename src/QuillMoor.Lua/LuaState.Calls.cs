using System.Text;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// Loading chunks and protected calls.
public sealed unsafe partial class LuaState
{
    static readonly byte[] textOnly = "t\0"u8.ToArray();

    /// <summary>
    /// Runs a source text and answers its first result. A syntax error or a runtime error comes back as
    /// <see cref="LuaException"/>; the state stays usable.
    /// </summary>
    public object? DoString(string source, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(source);
        Enter();
        return RunChunk(Encoding.UTF8.GetBytes(source), "=" + chunkName);
    }

    /// <summary>Runs Lua source given as bytes and answers its first result; a precompiled chunk is refused.</summary>
    public object? DoChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        Enter();
        return RunChunk(chunk, "@" + chunkName);
    }

    /// <summary>Compiles a source text into a function without running it.</summary>
    public LuaFunction Load(string source, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(source);
        Enter();
        IntPtr l = Handle;
        LoadChunk(l, Encoding.UTF8.GetBytes(source), "=" + chunkName);
        return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    object? RunChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        IntPtr l = Handle;
        int msgh = BeginCall(l);
        try
        {
            LoadChunk(l, chunk, chunkName);
        }
        catch
        {
            lua_settop(l, msgh - 1);
            throw;
        }
        Invoke(l, msgh, 0, 1);
        return EndCallWithResult(l, msgh);
    }

    /// <summary>
    /// Pushes the compiled chunk, or throws the syntax error (nothing is left on the stack then). Every
    /// chunk the host loads (run source, modules, the prelude) goes through here and is text only:
    /// precompiled chunks are not checked by the virtual machine, and a malformed one can crash it.
    /// </summary>
    internal static void LoadChunk(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = NulTerminated(chunkName);
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* m = textOnly)
        {
            byte empty = 0;
            status = luaL_loadbufferx(l, p == null ? &empty : p, (nuint)chunk.Length, n, m);
        }
        if (status != LUA_OK)
        {
            string message = ToStringValue(l, -1) ?? "load failed";
            lua_pop(l, 1);
            throw new LuaException(message);
        }
    }

    internal static byte[] NulTerminated(string s)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>Pushes the message handler; answers its absolute index, the base of the call.</summary>
    internal int BeginCall(IntPtr l)
    {
        if (lua_checkstack(l, 24) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, msghRef);
        return lua_gettop(l);
    }

    /// <summary>Protected call of the function and arguments above <paramref name="msgh"/>; on error the stack is reset and the error thrown.</summary>
    internal void Invoke(IntPtr l, int msgh, int nargs, int nresults)
    {
        BeginHostCall();
        int status = lua_pcall(l, nargs, nresults, msgh);
        EndHostCall();
        if (status != LUA_OK)
        {
            LuaException error = ErrorFromStack(l, status);
            lua_settop(l, msgh - 1);
            throw error;
        }
    }

    /// <summary>Reads the first result above <paramref name="msgh"/> and restores the stack.</summary>
    internal object? EndCallWithResult(IntPtr l, int msgh)
    {
        object? result = lua_gettop(l) > msgh ? ToObject(l, msgh + 1) : null;
        lua_settop(l, msgh - 1);
        return result;
    }

    static LuaException ErrorFromStack(IntPtr l, int status)
    {
        // The message handler answers { message, traceback }; memory errors and errors inside the
        // handler itself arrive as plain values.
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            lua_rawgeti(l, -1, 1);
            string message = ToStringValue(l, -1) ?? "error";
            lua_pop(l, 1);
            lua_rawgeti(l, -1, 2);
            string trace = ToStringValue(l, -1) ?? "";
            lua_pop(l, 1);
            return new LuaException(message, trace.Trim());
        }
        string text = ToStringValue(l, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "error object is not a string");
        return new LuaException(text);
    }
}
