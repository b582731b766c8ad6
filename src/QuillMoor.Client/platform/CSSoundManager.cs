/*
 * Passes a button's sound id from scripts to the Play function of the scripts' own sound object.
 * Each PlayButton call first runs Lookup, which leaves a live table and function in the two handle
 * fields, then calls the function with that table as self. ResetInstance disposes both handles
 * before dropping the shared instance.
 */
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>Forwards button sounds to the scripts' <c>SoundManager.Instance:Play(id)</c>, looked up lazily.</summary>
public sealed class CSSoundManager
{
    public const string SCRIPT_OBJECT = "SoundManager.Instance";

    static CSSoundManager? instance;

    LuaTable? insTable;
    LuaFunction? play;

    CSSoundManager()
    {
    }

    public static CSSoundManager GetInstance() => instance ??= new CSSoundManager();

    public static void ResetInstance()
    {
        instance?.play?.Dispose();
        instance?.insTable?.Dispose();
        instance = null;
    }

    /// <summary>Plays a button's sound through the scripts; nothing when they have no sound manager.</summary>
    [LuaExport("PlayButton")]
    public void PlayButton(int soundId)
    {
        if (!Lookup())
        {
            return;
        }
        // A handle returned by the script is disposed here, and a script error is logged instead
        // of reaching the caller.
        try
        {
            (play!.CallWithSelf(insTable, soundId) as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"{SCRIPT_OBJECT}:Play({soundId}) failed: {e.Message}");
        }
    }

    bool Lookup()
    {
        // Both handles must be alive; if either has died, both are fetched again.
        if (insTable is { IsAlive: true } && play is { IsAlive: true })
        {
            return true;
        }
        LuaState? state = ScriptCalls.MainState;
        if (state == null || state.IsClosed)
        {
            return false;
        }
        try
        {
            object? self = state.GetGlobal(SCRIPT_OBJECT);
            if (self is not LuaTable table)
            {
                (self as IDisposable)?.Dispose();
                return false;
            }
            object? f = table["Play"];
            if (f is not LuaFunction function)
            {
                (f as IDisposable)?.Dispose();
                table.Dispose();
                return false;
            }
            // The old handles are released only once both replacements are in hand.
            insTable?.Dispose();
            play?.Dispose();
            insTable = table;
            play = function;
            return true;
        }
        catch (Exception e)
        {
            Log.Debug(SCRIPT_OBJECT + " lookup failed: " + e.Message);
            return false;
        }
    }
}
