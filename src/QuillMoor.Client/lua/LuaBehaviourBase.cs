using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

/// <summary>
/// Attaches a script class to a scene object: after <see cref="SetClass"/> the instance gets "Start"()
/// on the component's first active frame and "FixedUpdate"() on every physics step. Inert before.
/// </summary>
public class LuaBehaviourBase : Component
{
    public string? luaClass;
    public LuaTableProxy? table;

    /// <summary>Stores the class name and creates its instance; construction errors reach the calling script.</summary>
    [LuaExport]
    public void SetClass(string className)
    {
        var proxy = new LuaTableProxy(className);
        table?.Dispose();
        luaClass = className;
        table = proxy;
    }

    protected override void Start() => table?.CallMethod("Start");

    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");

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

    /// <summary>A copy keeps the class name but not the instance: two objects must not drive one script instance.</summary>
    protected override void OnCloned(Component original, CloneMap map) => table = null;
}
