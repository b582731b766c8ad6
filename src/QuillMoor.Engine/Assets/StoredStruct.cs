using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Which structs a bundle stores field by field (a button's colour block, for one): plain data whose whole
/// state is in public writable fields and public settable properties. A struct with any other instance
/// state (a read-only or private field that is not the hidden field of such a property) is not plain,
/// since that state would be lost on the way through a file; it is left out like any other type the
/// format cannot hold. Whether the members' own types can be stored is the caller's question.
/// </summary>
public static class StoredStruct
{
    /// <summary>Reflection on a type does not change while the process runs; the answer is kept per type (null: not plain).</summary>
    static readonly ConcurrentDictionary<Type, MemberInfo[]?> membersOf = new();

    /// <summary>The members a plain struct is stored by, sorted by ordinal name; null when <paramref name="type"/> is not a plain struct.</summary>
    public static IReadOnlyList<MemberInfo>? Members(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return membersOf.GetOrAdd(type, Find);
    }

    public static Type TypeOf(MemberInfo member) => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    internal static object? Get(MemberInfo member, object target) =>
        member is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)member).GetValue(target);

    /// <summary>Sets a member on a boxed struct; the box itself changes, so the caller keeps using it.</summary>
    internal static void Set(MemberInfo member, object boxed, object? value)
    {
        if (member is PropertyInfo p)
        {
            p.SetValue(boxed, value);
        }
        else
        {
            ((FieldInfo)member).SetValue(boxed, value);
        }
    }

    static MemberInfo[]? Find(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || type.IsByRefLike || type.ContainsGenericParameters
            || Nullable.GetUnderlyingType(type) != null || type == typeof(decimal)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Color) || type == typeof(Rect))
        {
            return null;
        }
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = new List<MemberInfo>();
        var settable = new HashSet<string>(StringComparer.Ordinal);
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
            {
                found.Add(p);
                settable.Add(p.Name);
            }
        }
        foreach (FieldInfo f in type.GetFields(instance))
        {
            if (f.IsPublic && !f.IsInitOnly)
            {
                found.Add(f);
            }
            else if (!IsBackingFieldOf(f.Name, settable))
            {
                return null;
            }
        }
        if (found.Count == 0)
        {
            return null;
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return found.ToArray();
    }

    /// <summary>The compiler names an auto-property's hidden field "&lt;Name&gt;k__BackingField".</summary>
    static bool IsBackingFieldOf(string field, HashSet<string> properties) =>
        field.StartsWith('<') && field.EndsWith(">k__BackingField", StringComparison.Ordinal)
        && properties.Contains(field[1..field.IndexOf('>', StringComparison.Ordinal)]);
}
