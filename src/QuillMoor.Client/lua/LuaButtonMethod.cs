using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Lua;

/// <summary>
/// Binds a click on its object to a method of a script class, by name, so that a prebuilt window (a template)
/// needs no code to wire its buttons: a click calls <see cref="method"/>(own scene object) on the instance of
/// the nearest script behaviour on this object or above it. On a button the click counts only while the button
/// is interactable. Stored in templates (its <see cref="method"/> is a plain field).
/// </summary>
public sealed class LuaButtonMethod : Component
{
    /// <summary>The method of the script class to call; nothing happens when it is empty or the class lacks it.</summary>
    public string method = "";

    Button? button;
    Action? click;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        click = () => Call();
        button?.OnClick.AddListener(click);
    }

    protected override void OnPointerClick(PointerEvent pointer)
    {
        if (button == null)
        {
            Call();
        }
    }

    protected override void OnDestroy()
    {
        if (click != null)
        {
            button?.OnClick.RemoveListener(click);
        }
        button = null;
    }

    /// <summary>Calls the method on the nearest script instance; answers false when there is none to call.</summary>
    public bool Call()
    {
        if (string.IsNullOrEmpty(method))
        {
            return false;
        }
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                LuaTableProxy? table = c switch
                {
                    LuaBehaviourBase b => b.table,
                    LuaBehaviourDownUpBaseWithoutUpdate d => d.table,
                    _ => null,
                };
                if (table != null && !c.IsDestroyed)
                {
                    table.CallMethod(method, (object)SceneObject);
                    return true;
                }
            }
        }
        ScriptErrors.Report("button \"" + Name + "\"", "no script behaviour above it to call " + method + " on");
        return false;
    }

    /// <summary>The copy's button got the original's listeners with it: the original's call is taken off it, the copy adds its own when it wakes.</summary>
    protected override void OnCloned(Component original, CloneMap map)
    {
        var source = (LuaButtonMethod)original;
        if (source.button != null && source.click != null && map.Contains(source.button))
        {
            map.Resolve(source.button).OnClick.RemoveListener(source.click);
        }
        button = null;
        click = null;
    }
}
