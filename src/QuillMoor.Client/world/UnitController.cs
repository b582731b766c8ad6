using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Carried by a unit on the map (monster, non-player character, other player) so that a tap on it reaches
/// the scripts' scene manager as "ClickUnitObject"(name). With <see cref="dontSelect"/> set a tap on the
/// unit counts as a tap on the map at the same screen point. Movement, looks and combat are the scripts'.
/// </summary>
public class UnitController : Component
{
    /// <summary>The scripts' method told which unit was tapped.</summary>
    public const string CLICK_UNIT_OBJECT = "ClickUnitObject";

#pragma warning disable IDE1006 // names fixed by the script contract and the unit templates
    /// <summary>Taps on this unit count as taps on the map.</summary>
    public bool dontSelect;

    /// <summary>Set on the unit templates; not read here.</summary>
    public object? tpose;

    /// <summary>The scene manager, taken from the game context when the component starts.</summary>
    public SceneMgr? sm;

    /// <summary>Set on the unit templates (how see-through the unit is drawn); read by the scripts.</summary>
    public float alpha = 1f;

    /// <summary>Set on the unit templates; not read here.</summary>
    public float size;

    /// <summary>Set on the unit templates; not read here.</summary>
    public object? context;

    /// <summary>The scene's map tap surface; found in the scene when the template names none.</summary>
    public MapClicker? mapClicker;
#pragma warning restore IDE1006

    [LuaExport]
    public bool DontSelect
    {
        get => dontSelect;
        set => dontSelect = value;
    }

    [LuaExport]
    public float Alpha => alpha;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the unit is gone by then.</summary>
    [LuaExport]
    public void InvokeDelay(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(Delay(action, seconds));
    }

    /// <summary>Does nothing: the scripts destroy the unit's object themselves.</summary>
    [LuaExport]
    public void Destroy()
    {
    }

    protected override void Start() => sm ??= GameContext.GetInstance().sceneManager;

    protected override void OnPointerClick(PointerEvent pointer) => Tap(pointer);

    /// <summary>A tap on this unit (<see cref="UnitController"/>: "ClickUnitObject" with the tapped object's name).</summary>
    protected virtual void Tap(PointerEvent pointer)
    {
        if (dontSelect)
        {
            TapMap(pointer);
            return;
        }
        if (sm == null)
        {
            return;
        }
        sm.CurrentClickObject = pointer.CurrentObject ?? SceneObject;
        sm.Lua_SceneManager?.CallMethod(CLICK_UNIT_OBJECT, sm.CurrentClickObject?.Name ?? "");
    }

    /// <summary>Hands the pointer's screen position to the map tap surface, as a tap on the map there would.</summary>
    protected void TapMap(PointerEvent pointer)
    {
        mapClicker ??= FindMapClicker();
        mapClicker?.Click(pointer.Position);
    }

    MapClicker? FindMapClicker()
    {
        if (World == null)
        {
            return null;
        }
        foreach (Scene scene in new[] { World.ActiveScene, World.KeptScene })
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                MapClicker? found = root.GetComponentInChildren<MapClicker>();
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    static System.Collections.IEnumerator Delay(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
