using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

/// <summary>
/// Attaches a script class that hears presses on its scene object: "Start"(own scene node) on the first
/// active frame, "OnPointerDown"() and "OnPointerUp"() when the user presses and releases it (the
/// pointer's details are not passed). No per-step event, so it costs nothing between presses.
/// </summary>
public class LuaBehaviourDownUpBaseWithoutUpdate : Component
{
    public string? luaClass;
    public LuaTableProxy? table;

    /// <summary>Stores the name, creates the instance, calls its "AfterInit"(own scene node) and answers the instance table.</summary>
    [LuaExport]
    public LuaTable? SetClass(string className)
    {
        var proxy = new LuaTableProxy(className);
        table?.Dispose();
        luaClass = className;
        table = proxy;
        proxy.CallMethod("AfterInit", (object)SceneObject);
        return proxy.GetChunk();
    }

    /// <summary>The instance table, or nil before <see cref="SetClass"/>.</summary>
    [LuaExport]
    public LuaTable? GetClass() => table?.GetChunk();

    [LuaExport]
    public void OnPointerDown() => table?.CallMethod("OnPointerDown");

    [LuaExport]
    public void OnPointerUp() => table?.CallMethod("OnPointerUp");

    protected override void OnPointerDown(PointerEvent pointer) => OnPointerDown();

    protected override void OnPointerUp(PointerEvent pointer) => OnPointerUp();

    protected override void Start() => table?.CallMethod("Start", (object)SceneObject);

    /// <summary>A behaviour of a template comes with its class name: its copy makes its own instance when it wakes.</summary>
    protected override void Awake()
    {
        if (table != null || string.IsNullOrEmpty(luaClass))
        {
            return;
        }
        try
        {
            SetClass(luaClass);
        }
        catch (LuaException e)
        {
            ScriptErrors.Report("script behaviour of \"" + Name + "\"", e.Message);
        }
    }

    protected override void OnDestroy()
    {
        table?.Dispose();
        table = null;
    }

    protected override void OnCloned(Component original, CloneMap map) => table = null;
}
