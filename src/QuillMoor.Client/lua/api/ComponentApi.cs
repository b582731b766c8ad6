using QuillMoor.Engine;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(Component), nameof(Component.Enabled), nameof(Component.SceneObject), nameof(Component.Transform))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// What every component has: its object (SceneObject), the object's Transform, and Enabled. A component of a
/// destroyed object is destroyed with it.
/// </summary>
/// <example>
/// local text = obj:GetComponent("Text")
/// text.Enabled = false
/// print(text.SceneObject.Name)
/// text:Destroy()
/// </example>
public static class ComponentApi
{
    /// <summary>Removes the component from its object at the end of the frame.</summary>
    [LuaExport]
    public static void Destroy(this Component component) => EngineSurface.RequireWorld().Destroy(component);
}
