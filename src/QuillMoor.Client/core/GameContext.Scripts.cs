using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Lua;

// The globals LuaSvrManager.SetupGlobals sets before the first script runs.
[assembly: LuaGlobal("ctx", typeof(GameContext),
    "The game context, the one object of the running client: its folders, settings and versions, the loading page and alert window, the loader, timer and scene managers, and the operations below (InvokeNextFrame, GetRemoteTxt, …). Set before the first script runs and the same for the whole run.")]
[assembly: LuaGlobal("REAL_SCREEN_WIDTH", typeof(int), "The device screen's width in pixels at start-up.")]
[assembly: LuaGlobal("REAL_SCREEN_HEIGHT", typeof(int), "The device screen's height in pixels at start-up.")]
[assembly: LuaGlobal("_ClientVer_", typeof(int), "The native client's generation (8), for scripts that must run on older clients too.")]

namespace QuillMoor.Client.Core;

// What the scripts reach on "ctx" beyond the fields and properties marked where they are declared
// (read-only unless the scripts own the value: the channel ids, the package file name, the Zenith
// preference, the hotswap text and the alert window). The script key is never exposed. Scene objects
// and the user interface are the engine surface's (lua/api), not the context's.
public sealed partial class GameContext
{
    /// <summary>The scripts' connection object, once the game is entered.</summary>
    [LuaExport("lua_connection")]
    public LuaTable? LuaConnectionChunk => lua_connection?.GetChunk();

    /// <summary>The game server's host from the settings, or nil when none is set.</summary>
    [LuaExport("gameServerHost")]
    public string? GameServerHost => settings.GameServerEndPoint?.Host;

    /// <summary>The game server's port from the settings, or 0.</summary>
    [LuaExport("gameServerPort")]
    public int GameServerPort => settings.GameServerEndPoint?.Port ?? 0;

    /// <summary>The client's sound manager (one per process).</summary>
    [LuaExport("soundManager")]
    public QuillMoor.Client.Platform.CSSoundManager SoundManager => QuillMoor.Client.Platform.CSSoundManager.GetInstance();

    /// <summary>True when the flag is the stored value that marks the Zenith build ("1").</summary>
    [LuaExport("IsZenith")]
    public bool IsZenithFlag(string? flag) => IsZenith(flag);

    /// <summary>Runs the function in the next frame; the context keeps the function until then.</summary>
    [LuaExport("InvokeNextFrame")]
    public void InvokeNextFrame(LuaFunction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        InvokeNextFrame(() => CallAndRelease(action));
    }

    [LuaExport("InvokeNextNFrame")]
    public void InvokeNextNFrame(LuaFunction action, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        InvokeNextNFrame(() => CallAndRelease(action), count);
    }

    /// <summary>
    /// Fetches a text; the function gets the body or "error:" + the reason. A function that raises an error on
    /// the body is called once more with "error:" + that error, as native callbacks are; it is released after
    /// its last call.
    /// </summary>
    [LuaExport("GetRemoteTxt")]
    public void GetRemoteTxt(string url, LuaFunction callback, int tryCount)
    {
        ArgumentNullException.ThrowIfNull(callback);
        GetRemoteTxt(url, text =>
        {
            if (callback.IsAlive)
            {
                (callback.Call(text) as IDisposable)?.Dispose();
            }
        }, tryCount, callback.Dispose);
    }

    /// <summary>Calls a script function once and releases it; an error in it is logged, never thrown into the caller.</summary>
    internal static void CallAndRelease(LuaFunction function, params object?[] args)
    {
        using (function)
        {
            if (!function.IsAlive)
            {
                return;
            }
            try
            {
                (function.Call(args) as IDisposable)?.Dispose();
            }
            catch (LuaException e)
            {
                Log.Error(e.Message);
            }
        }
    }
}
