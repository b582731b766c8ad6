using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// Calls from the platform services into the scripts. Values from the native side are passed as
/// arguments, never spliced into Lua source. Nothing here raises: a missing object or function answers
/// false, an error inside the script is logged.
/// </summary>
public static class ScriptCalls
{
    /// <summary>The main Lua state, or null before the Lua service is ready.</summary>
    public static LuaState? MainState => LuaSvrManager.GetInstance().LuaState;

    /// <summary>
    /// Calls <c>{global}.Instance:{method}(args)</c>. False when the global, its instance or the method is
    /// missing (logged as an error when <paramref name="logMissing"/>), or when the call failed (logged).
    /// </summary>
    public static bool CallSingleton(LuaState? state, string global, string method, bool logMissing, params object?[] args)
    {
        if (state == null || state.IsClosed)
        {
            if (logMissing)
            {
                Log.Error($"{global}.Instance:{method}: the Lua service is not ready");
            }
            return false;
        }
        object? instance = null;
        object? function = null;
        try
        {
            instance = state.GetGlobal(global + ".Instance");
            if (instance is LuaTable table)
            {
                function = table[method];
            }
            if (function is not LuaFunction f)
            {
                if (logMissing)
                {
                    Log.Error($"{global}.Instance:{method} does not exist");
                }
                return false;
            }
            (f.CallWithSelf(instance, args) as IDisposable)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{global}.Instance:{method}() failed: {e.Message}");
            return false;
        }
        finally
        {
            (function as IDisposable)?.Dispose();
            (instance as IDisposable)?.Dispose();
        }
    }

    /// <summary>Calls a script function the scripts handed in; an error in it is logged.</summary>
    public static void Call(LuaFunction? function, params object?[] args)
    {
        if (function == null || !function.IsAlive)
        {
            return;
        }
        try
        {
            (function.Call(args) as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error("script callback failed: " + e.Message);
        }
    }

    /// <summary>Replaces a stored script function, releasing the old one.</summary>
    public static void Store(ref LuaFunction? slot, LuaFunction? function)
    {
        if (!ReferenceEquals(slot, function))
        {
            slot?.Dispose();
        }
        slot = function;
    }
}
