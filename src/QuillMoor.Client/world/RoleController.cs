using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// A unit that is a role (another player or the player's own character): a tap reaches the scripts as
/// "ClickRoleObject"(pointer event, object under the pointer) and leaves the current click object alone.
/// </summary>
public class RoleController : UnitController
{
    /// <summary>The scripts' method told which role was tapped.</summary>
    public const string CLICK_ROLE_OBJECT = "ClickRoleObject";

#pragma warning disable IDE1006 // name fixed by the script contract
    /// <summary>The unit whose contact the scripts are handling.</summary>
    public SceneObject? triggerUnit;
#pragma warning restore IDE1006

    [LuaExport]
    public SceneObject? TriggerUnit
    {
        get => triggerUnit;
        set => triggerUnit = value;
    }

    protected override void Tap(PointerEvent pointer)
    {
        if (dontSelect)
        {
            TapMap(pointer);
            return;
        }
        sm?.Lua_SceneManager?.CallMethod(CLICK_ROLE_OBJECT, pointer, pointer.CurrentObject ?? SceneObject);
    }
}
