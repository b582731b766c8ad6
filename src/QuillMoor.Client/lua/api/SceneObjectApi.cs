using QuillMoor.Client.Lua.Api;
using QuillMoor.Engine;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(SceneObject),
    nameof(SceneObject.Name), nameof(SceneObject.Tag), nameof(SceneObject.Layer),
    nameof(SceneObject.ActiveSelf), nameof(SceneObject.ActiveInHierarchy), nameof(SceneObject.SetActive),
    nameof(SceneObject.Transform))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Scene objects: a name, an active flag, a place in the tree of objects, components. Made with
/// SceneObject.Create, found with SceneObject.Find, cloned with Clone, ended with Destroy (at the end of the
/// frame). A handle on a destroyed object stays in the script but every call on it fails with an error that
/// says it was destroyed.
/// </summary>
/// <example>
/// local panel = SceneObject.Create("Panel", ctx.baseCanvas)
/// panel:AddComponent("Image")
/// local label = SceneObject.Create("Label", panel):AddComponent("Text")
/// label.Content = "你好"
/// panel:On("click", function(x, y) print("clicked at", x, y) end)
/// panel:Destroy()
/// </example>
[LuaExport("SceneObject")]
public static class SceneObjectApi
{
    /// <summary>A new, active object under the parent (at the root of the scene when the parent is nil).</summary>
    [LuaExport]
    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        SceneObject obj = EngineSurface.RequireWorld().CreateObject(name, parent?.Transform);
        if (parent?.GetComponent<Engine.UI.RectTransform>() != null)
        {
            // Under a user-interface object a new object takes part in its layout.
            Engine.UI.RectTransform.Of(obj);
        }
        return obj;
    }

    /// <summary>The first active object with this name, or at this "root/child" path, in the scene; nil when there is none.</summary>
    [LuaExport]
    public static SceneObject? Find(string nameOrPath) => EngineSurface.RequireWorld().Find(nameOrPath);

    /// <summary>True while the handle's object exists (not destroyed); false for nil and for anything else.</summary>
    [LuaExport]
    public static bool IsAlive(object? handle) => handle is SceneObject { IsDestroyed: false } or Component { IsDestroyed: false } or Transform { IsDestroyed: false };

    /// <summary>The parent object, or nil at the root.</summary>
    [LuaExport]
    public static SceneObject? GetParent(this SceneObject obj) => obj.Transform.Parent?.SceneObject;

    /// <summary>Moves the object under a new parent (nil: to the root). With keepWorldPosition it stays where it is on screen.</summary>
    [LuaExport]
    public static void SetParent(this SceneObject obj, SceneObject? parent, bool keepWorldPosition = false)
    {
        obj.Transform.SetParent(parent?.Transform, keepWorldPosition);
        EngineSurface.FillFonts(obj);
    }

    [LuaExport]
    public static int GetChildCount(this SceneObject obj) => obj.Transform.ChildCount;

    /// <summary>The child at a position counted from 1, or nil past the last.</summary>
    [LuaExport]
    public static SceneObject? GetChild(this SceneObject obj, int index) =>
        index >= 1 && index <= obj.Transform.ChildCount ? obj.Transform.GetChild(index - 1).SceneObject : null;

    /// <summary>The children, in order, as a new table.</summary>
    [LuaExport]
    public static List<SceneObject> GetChildren(this SceneObject obj) => obj.Transform.Children.Select(static t => t.SceneObject).ToList();

    /// <summary>The descendant at a "child/grandchild" path, or nil.</summary>
    [LuaExport("Find")]
    public static SceneObject? FindChild(this SceneObject obj, string path) => obj.Transform.Find(path)?.SceneObject;

    /// <summary>A copy of the object and everything below it, under the parent (nil: the object's own parent).</summary>
    /// <remarks>The copy's asset releasers take their own references on its assets, once, through the engine's clone hook.</remarks>
    [LuaExport]
    public static SceneObject Clone(this SceneObject obj, SceneObject? parent = null)
    {
        SceneObject copy = EngineSurface.RequireWorld().Instantiate(obj, parent?.Transform ?? obj.Transform.Parent);
        EngineSurface.FillFonts(copy);
        return copy;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    [LuaExport]
    public static void Destroy(this SceneObject obj) => EngineSurface.RequireWorld().Destroy(obj);

    /// <summary>The first component of a type name ("Text", "Image", "Button", "RectTransform", ...), or nil.</summary>
    [LuaExport]
    public static Component? GetComponent(this SceneObject obj, string typeName) => EngineSurface.FindComponent(obj, typeName);

    /// <summary>Adds a component by type name and answers it; an unknown name is an error that lists the names.</summary>
    [LuaExport]
    public static Component AddComponent(this SceneObject obj, string typeName) => obj.AddComponent(EngineSurface.NewComponent(typeName));

    /// <summary>The component of a type name, added when the object has none.</summary>
    [LuaExport]
    public static Component GetOrAddComponent(this SceneObject obj, string typeName) =>
        EngineSurface.FindComponent(obj, typeName) ?? obj.AddComponent(EngineSurface.NewComponent(typeName));

    /// <summary>
    /// Calls the function on a pointer event on the object: "click", "down", "up", "enter", "exit", "beginDrag",
    /// "drag" or "endDrag"; it gets the pointer's x and y in screen pixels.
    /// </summary>
    [LuaExport]
    public static void On(this SceneObject obj, string eventName, LuaFunction function) =>
        obj.GetOrAddComponent<LuaPointerEvents>().Add(eventName, function);

    /// <summary>Removes the functions of one pointer event, or of every event when the name is nil.</summary>
    [LuaExport]
    public static void Off(this SceneObject obj, string? eventName = null) => obj.GetComponent<LuaPointerEvents>()?.Clear(eventName);
}
