using QuillMoor.Client.Asset;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>
/// The main scene's entry: once created it keeps its object across scenes, makes the scripts' start class
/// "GameLuaStart" and calls its "Start"; every frame it runs the asset loader's completion poll and then
/// the scripts' "Update" with the frame time in seconds. When the application quits it calls the scripts'
/// "OnApplicationQuit" (scripts that have none are not called).
/// </summary>
/// <remarks>
/// A start class that cannot be made (no such class, no New, an error in New) is logged and shown on the
/// loading page; the asset poll still runs, so native requests keep completing.
/// </remarks>
public sealed class GameStart : Component
{
    public const string START_CLASS = "GameLuaStart";

    /// <summary>The scripts' start class instance, or null when it could not be made.</summary>
    public LuaTableProxy? luaStart;

    /// <summary>Raised once, after "Start" has returned (start-up measurements and tests watch for it).</summary>
    public static event Action<GameStart>? Started;

    protected override void Awake()
    {
        World!.KeepAcrossScenes(SceneObject);
        try
        {
            luaStart = new LuaTableProxy(START_CLASS);
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
            GameContext.GetInstance().loadingPage?.Show(CnRes.ERROR_SCRIPTS_FAILED + START_CLASS);
            return;
        }
        luaStart.CallMethod("Start");
        if (GameContext.GetInstance().editor)
        {
            // The editor road: scripts saved while the game runs are run again.
            SceneObject.AddComponent<ScriptReloader>().StartClass = luaStart;
        }
        Started?.Invoke(this);
    }

    protected override void Update()
    {
        LoadingEntryManager.PollLoadingEntry();
        luaStart?.CallMethod("Update", (double)World!.Time.DeltaTime);
    }

    /// <summary>The scripts' last word: their start class's "OnApplicationQuit", when it has one.</summary>
    protected override void OnApplicationQuit() => luaStart?.CallMethod("OnApplicationQuit");

    protected override void OnDestroy()
    {
        luaStart?.Dispose();
        luaStart = null;
    }
}
