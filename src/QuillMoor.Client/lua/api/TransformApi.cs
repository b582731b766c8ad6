using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Where an object is: position, rotation and scale relative to its parent (local) or to the world. Vectors
/// cross as plain numbers (x, y, z), so reading and setting them allocates nothing; rotations as angles in
/// degrees around x, y and z, or as a quaternion (x, y, z, w).
/// </summary>
/// <example>
/// local t = obj.Transform
/// local x, y, z = t:GetLocalPosition()
/// t:SetLocalPosition(x + 10, y, z)
/// t:SetLocalEulerAngles(0, 0, 45)
/// </example>
public static class TransformApi
{
    [LuaExport]
    public static SceneObject GetSceneObject(this Transform t) => t.SceneObject;

    [LuaExport]
    public static Vector3 GetLocalPosition(this Transform t) => t.LocalPosition;

    [LuaExport]
    public static void SetLocalPosition(this Transform t, Vector3 position) => t.LocalPosition = position;

    /// <summary>The position in the world.</summary>
    [LuaExport]
    public static Vector3 GetPosition(this Transform t) => t.Position;

    [LuaExport]
    public static void SetPosition(this Transform t, Vector3 position) => t.Position = position;

    /// <summary>Rotation relative to the parent, in degrees around x, y and z.</summary>
    [LuaExport]
    public static Vector3 GetLocalEulerAngles(this Transform t) => t.LocalEulerAngles;

    [LuaExport]
    public static void SetLocalEulerAngles(this Transform t, Vector3 degrees) => t.LocalEulerAngles = degrees;

    /// <summary>Rotation in the world, in degrees around x, y and z.</summary>
    [LuaExport]
    public static Vector3 GetEulerAngles(this Transform t) => Transform.ToEulerDegrees(t.Rotation);

    [LuaExport]
    public static void SetEulerAngles(this Transform t, Vector3 degrees) => t.Rotation = Transform.FromEulerDegrees(degrees);

    /// <summary>Rotation relative to the parent as a quaternion (x, y, z, w).</summary>
    [LuaExport]
    public static Quaternion GetLocalRotation(this Transform t) => t.LocalRotation;

    [LuaExport]
    public static void SetLocalRotation(this Transform t, Quaternion rotation) => t.LocalRotation = rotation;

    [LuaExport]
    public static Vector3 GetLocalScale(this Transform t) => t.LocalScale;

    [LuaExport]
    public static void SetLocalScale(this Transform t, Vector3 scale) => t.LocalScale = scale;

    /// <summary>The scale in the world (the parents' scales times the own).</summary>
    [LuaExport]
    public static Vector3 GetLossyScale(this Transform t) => t.LossyScale;

    /// <summary>A point given relative to this transform, in the world.</summary>
    [LuaExport]
    public static Vector3 TransformPoint(this Transform t, Vector3 local) => t.TransformPoint(local);

    /// <summary>A point of the world, relative to this transform.</summary>
    [LuaExport]
    public static Vector3 InverseTransformPoint(this Transform t, Vector3 world) => t.InverseTransformPoint(world);

    /// <summary>Position among the parent's children, from 1.</summary>
    [LuaExport]
    public static int GetSiblingIndex(this Transform t) => t.GetSiblingIndex() + 1;

    /// <summary>Moves the object among its siblings (from 1); drawn later means drawn on top.</summary>
    [LuaExport]
    public static void SetSiblingIndex(this Transform t, int index) => t.SetSiblingIndex(index - 1);

    [LuaExport]
    public static void SetAsLastSibling(this Transform t) => t.SetAsLastSibling();
}
