using QuillMoor.Engine.Physics;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// The player's own character. Its trigger contacts with other units (objects carrying a
/// <see cref="UnitController"/>) reach the scripts: "TouchSceneUnit"(name) when a contact starts and on
/// every physics step while it lasts, until the scripts take it up by setting <see cref="RoleController.TriggerUnit"/>;
/// "TouchSceneUnitExit"(name) when the contact with that unit ends.
/// </summary>
public class SelfController : RoleController
{
    public const string TOUCH_SCENE_UNIT = "TouchSceneUnit";
    public const string TOUCH_SCENE_UNIT_EXIT = "TouchSceneUnitExit";

    protected override void OnTriggerEnter(Collider other)
    {
        if (sm != null && IsUnit(other))
        {
            sm.Lua_SceneManager?.CallMethod(TOUCH_SCENE_UNIT, other.SceneObject.Name);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (sm != null && triggerUnit == null && IsUnit(other))
        {
            sm.Lua_SceneManager?.CallMethod(TOUCH_SCENE_UNIT, other.SceneObject.Name);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (triggerUnit != null && IsUnit(other) && other.SceneObject == triggerUnit)
        {
            string name = triggerUnit.Name;
            triggerUnit = null;
            sm?.Lua_SceneManager?.CallMethod(TOUCH_SCENE_UNIT_EXIT, name);
        }
    }

    static bool IsUnit(Collider other) => other.SceneObject.GetComponent<UnitController>() != null;
}
