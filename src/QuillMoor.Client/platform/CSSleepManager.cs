using System.Globalization;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

using World = QuillMoor.Engine.World;

/// <summary>
/// Dims the screen and lowers the frame rate after five minutes without a touch, and tells the scripts'
/// <c>SleepManager.Instance</c> about sleep, wake, pause and resume. Ticked every 50 ms by the entry
/// component's timer; it checks nothing until the game context turns <see cref="canCheck"/> on and while
/// the scripts' "LuaCanCheck" is 0.
/// </summary>
/// <remarks>
/// The scripts' functions are looked up lazily, whenever the one needed is missing, so a script that
/// defines its manager late is still found. Everything runs on the main thread.
/// </remarks>
public sealed class CSSleepManager
{
    /// <summary>Ticks without a touch before the screen dims: 6,000 × 50 ms = 300 s.</summary>
    public const int SLEEP_TICKS = 6000;
    public const int SLEEP_FRAME_RATE = 30;
    public const int AWAKE_FRAME_RATE = 45;
    public const string SCRIPT_OBJECT = "SleepManager.Instance";

    static CSSleepManager? instance;

    public LuaFunction? onWakeUp;
    public LuaFunction? onSleep;
    public LuaFunction? onPause;
    public LuaFunction? onResume;
    public LuaTable? insTable;
    public bool canCheck;
    public int luaCanCheck = 1;
    public bool isWakeUp = true;
    public bool touch;
    public int idelCount;
    public int sleepLight;

    /// <summary>The world whose input, screen and native side this manager uses; set by the game context.</summary>
    public World? world;

    CSSleepManager()
    {
    }

    public static CSSleepManager GetInstance() => instance ??= new CSSleepManager();

    /// <summary>Drops the shared instance and the script handles it held (between tests).</summary>
    public static void ResetInstance()
    {
        instance?.ReleaseScriptHandles();
        instance = null;
    }

    [LuaExport("IsWakeUp")]
    public bool IsWakeUpForScripts => isWakeUp;

    public void OnTick()
    {
        if (!canCheck || world == null)
        {
            return;
        }
        luaCanCheck = ReadScriptInt("LuaCanCheck", luaCanCheck);
        if (luaCanCheck == 0)
        {
            return;
        }
        touch = world.Input.IsTouching;
        if (touch)
        {
            idelCount = 0;
            if (!isWakeUp)
            {
                ResetLight();
                isWakeUp = true;
            }
        }
        else if (isWakeUp)
        {
            idelCount++;
            if (idelCount > SLEEP_TICKS)
            {
                SetLight();
                isWakeUp = false;
            }
        }
        else
        {
            idelCount = 0;
        }
    }

    /// <summary>Dims: frame-rate target 30, the scripts' OnSleep, then the activity's "SetLight" with the scripts' sleep brightness.</summary>
    public void SetLight()
    {
        SetFrameRate(SLEEP_FRAME_RATE);
        OnSleep();
        sleepLight = ReadScriptInt("SleepLight", sleepLight);
        Activity("SetLight", sleepLight);
    }

    /// <summary>Undims: frame-rate target 45, the scripts' OnWakeUp, then the activity's "ResetLight".</summary>
    public void ResetLight()
    {
        SetFrameRate(AWAKE_FRAME_RATE);
        OnWakeUp();
        Activity("ResetLight");
    }

    public void OnSleep()
    {
        isWakeUp = false;
        idelCount = 0;
        CallScript(ref onSleep, "OnSleep");
    }

    /// <summary>
    /// Marks the screen awake as well: after a pause or resume has reset the light, the next touch must
    /// not wake it a second time.
    /// </summary>
    public void OnWakeUp()
    {
        isWakeUp = true;
        idelCount = 0;
        CallScript(ref onWakeUp, "OnWakeUp");
    }

    public void OnPause() => CallScript(ref onPause, "OnPause");

    public void OnResume() => CallScript(ref onResume, "OnResume");

    /// <summary>The bridges' pause and resume: OnPause then ResetLight, or OnResume then OnWakeUp.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OnPause();
            ResetLight();
        }
        else
        {
            OnResume();
            OnWakeUp();
        }
    }

    void SetFrameRate(int rate)
    {
        if (world != null)
        {
            world.Screen.TargetFrameRate = rate;
        }
    }

    void Activity(string method, params object?[] args)
    {
        if (world == null)
        {
            return;
        }
        try
        {
            world.Native.CallActivity(method, args);
        }
        catch (Exception e)
        {
            Log.Error($"activity call {method} failed: {e.Message}");
        }
    }

    void CallScript(ref LuaFunction? slot, string name)
    {
        LuaTable? self = ScriptObject();
        if (self == null)
        {
            return;
        }
        if (slot == null || !slot.IsAlive)
        {
            object? value = Get(self, name);
            slot = value as LuaFunction;
            if (slot == null)
            {
                (value as IDisposable)?.Dispose();
                return;
            }
        }
        try
        {
            (slot.CallWithSelf(self, null) as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"{SCRIPT_OBJECT}:{name}() failed: {e.Message}");
        }
    }

    /// <summary>An integer field of the scripts' object; absent keeps <paramref name="current"/>, a value that does not convert gives 0.</summary>
    int ReadScriptInt(string name, int current)
    {
        LuaTable? self = ScriptObject();
        if (self == null)
        {
            return current;
        }
        object? value = Get(self, name);
        switch (value)
        {
            case null:
                return current;
            case double d when d >= int.MinValue && d <= int.MaxValue:
                return (int)d;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                return parsed;
            default:
                Log.Debug($"{SCRIPT_OBJECT}.{name} is {SdkJson.TypeName(value)}, not an integer; 0 is used");
                (value as IDisposable)?.Dispose();
                return 0;
        }
    }

    LuaTable? ScriptObject()
    {
        if (insTable is { IsAlive: true })
        {
            return insTable;
        }
        LuaState? state = ScriptCalls.MainState;
        if (state == null || state.IsClosed)
        {
            return null;
        }
        try
        {
            object? value = state.GetGlobal(SCRIPT_OBJECT);
            insTable = value as LuaTable;
            if (insTable == null)
            {
                (value as IDisposable)?.Dispose();
            }
        }
        catch (Exception e)
        {
            Log.Debug(SCRIPT_OBJECT + " lookup failed: " + e.Message);
        }
        return insTable;
    }

    static object? Get(LuaTable table, string name)
    {
        try
        {
            return table[name];
        }
        catch (Exception e)
        {
            Log.Debug($"{SCRIPT_OBJECT}.{name} lookup failed: {e.Message}");
            return null;
        }
    }

    void ReleaseScriptHandles()
    {
        foreach (LuaRef? r in new LuaRef?[] { onWakeUp, onSleep, onPause, onResume, insTable })
        {
            r?.Dispose();
        }
        onWakeUp = onSleep = onPause = onResume = null;
        insTable = null;
    }
}
