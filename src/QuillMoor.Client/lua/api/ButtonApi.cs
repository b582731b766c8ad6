using QuillMoor.Engine.UI;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(Selectable), nameof(Selectable.Interactable))]
[assembly: LuaExportMembers(typeof(Button), nameof(Button.Press))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// A button: a selectable control that tints its graphic by state and calls its click functions when the player
/// clicks it while it is Interactable. Give the object a graphic (an Image) so that there is something to hit.
/// </summary>
/// <example>
/// local obj = SceneObject.Create("Start", ctx.baseCanvas)
/// obj:AddComponent("Image")
/// local button = obj:AddComponent("Button")
/// button:OnClick(function() print("start") end)
/// button.Interactable = true
/// </example>
public static class ButtonApi
{
    /// <summary>Adds a function called on every click; an error in it is logged, the other functions still run.</summary>
    [LuaExport]
    public static void OnClick(this Button button, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        string where = "click of \"" + button.Name + "\"";
        button.OnClick.AddListener(() => ScriptErrors.Call(function, where));
    }

    /// <summary>Removes every click function (those added by scripts and those of the button's template).</summary>
    [LuaExport]
    public static void RemoveClicks(this Button button) => button.OnClick.RemoveAllListeners();
}
