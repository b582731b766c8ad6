using System.Numerics;
using QuillMoor.Engine.Physics;
using QuillMoor.Lua;

[assembly: LuaExportMembers(typeof(Collider), nameof(Collider.IsTrigger))]
[assembly: LuaExportMembers(typeof(CircleCollider2D), nameof(CircleCollider2D.Radius))]

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Shapes in the world's flat physics: taps on the map and on units find the object whose collider lies
/// under the pointer (the nearest first), and two colliders of which one is a trigger report their
/// contacts to the objects' components. Sizes are in world units, centred on the object.
/// </summary>
/// <example>
/// local ground = SceneObject.Create("Ground"):AddComponent("BoxCollider2D")
/// ground:SetSize(38.4, 19.2)
/// local feet = hero.SceneObject:AddComponent("CircleCollider2D")
/// feet.Radius = 0.12
/// feet.IsTrigger = true
/// </example>
public static class ColliderApi
{
    [LuaExport]
    public static Vector2 GetSize(this BoxCollider2D box) => box.Size;

    [LuaExport]
    public static void SetSize(this BoxCollider2D box, Vector2 size) => box.Size = size;

    /// <summary>Where the shape sits relative to its object.</summary>
    [LuaExport]
    public static void SetOffset(this Collider collider, Vector2 offset) => collider.Offset = offset;
}
