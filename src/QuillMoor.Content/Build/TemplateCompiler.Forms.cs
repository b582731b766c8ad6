/*
 * Describes component members to template authors in two ways: FormOf turns a declared type into a
 * phrase for the JSON it is read from, and ValueText turns an existing value into such JSON. Both
 * are static, keep no state and work by recursion, so an array or struct is described through its
 * elements or fields. They share ElementType and StoredStruct with Convert, and a type newly
 * handled there needs a matching branch in each of them. ValueText answers null when any part of a
 * value has no text, and callers must allow for that.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Content.Build;

// How a member's value is written in a template, told to authors: the forms Convert accepts, and a member's
// default value in that form. Kept beside Convert so that a new member type is described where it is read.
public sealed partial class TemplateCompiler
{
    /// <summary>The JSON form of a member of <paramref name="type"/>, as <see cref="Convert"/> reads it.</summary>
    public static string FormOf(Type type, AssetTypeRegistry types)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        // Unwrapped first because the tests below compare exact types: int? matches none of them,
        // but its int does and gives "integer or null".
        if (nullable != null)
        {
            return FormOf(nullable, types) + " or null";
        }
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "true or false";
        // Only the names are listed, although Convert also takes a number for an enum.
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => "\"" + n + "\""));
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte)
            || type == typeof(ushort) || type == typeof(uint))
        {
            return "integer";
        }
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(Vector4) || type == typeof(Quaternion)) return "[x, y, z, w]";
        if (type == typeof(Rect)) return "[x, y, width, height]";
        if (type == typeof(Color)) return "\"#RRGGBB\" or \"#RRGGBBAA\", or [r, g, b, a] from 0 to 1";
        // Tested before arrays and structs, as in Convert, so a registered asset type is described
        // by its path and not by its contents.
        if (types.IsAssetType(type) || type == typeof(Engine.UI.Font))
        {
            return "logic path of " + Article(type.Name);
        }
        Type? element = ElementType(type);
        if (element != null)
        {
            return "array of " + FormOf(element, types);
        }
        if (StoredStruct.Members(type) is { } fields)
        {
            return "object of " + string.Join(", ", fields.Select(f => f.Name + ": " + FormOf(StoredStruct.TypeOf(f), types)));
        }
        if (IsSceneRefType(type))
        {
            // A component type that is not registered is shown by its C# name, the same fallback
            // SceneRef uses when the file gives no "component".
            string target = type == typeof(SceneObject) ? "an object" : type == typeof(Transform) ? "an object's transform" : "a " + (types.FindComponent(type)?.Name ?? type.Name) + " component";
            return "{ \"node\": path, \"component\": name }: " + target + " of the same template";
        }
        return type.Name;
    }

    /// <summary>A member's value in its template form, or null when it has none to show (no value, or a reference).</summary>
    public static string? ValueText(object? value, Type type)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                // Serialising adds the quotes and escapes, so text holding a quote or a line break
                // is still valid JSON.
                return System.Text.Json.JsonSerializer.Serialize(s);
            case bool b:
                return b ? "true" : "false";
            case Enum e:
                return "\"" + e + "\"";
            case float f:
                return Number(f);
            case double d:
                return d.ToString("R", CultureInfo.InvariantCulture);
            case Vector2 v:
                return $"[{Number(v.X)}, {Number(v.Y)}]";
            case Vector3 v:
                return $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";
            case Vector4 v:
                return $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)}]";
            case Quaternion q:
                return $"[{Number(q.X)}, {Number(q.Y)}, {Number(q.Z)}, {Number(q.W)}]";
            case Rect r:
                return $"[{Number(r.x)}, {Number(r.y)}, {Number(r.width)}, {Number(r.height)}]";
            case Color c:
                return "\"" + Hex(c) + "\"";
            case IFormattable n when type.IsPrimitive:
                return n.ToString(null, CultureInfo.InvariantCulture);
        }
        Type? element = ElementType(type);
        if (element != null && value is System.Collections.IEnumerable items)
        {
            var texts = new List<string>();
            foreach (object? item in items)
            {
                string? text = ValueText(item, element);
                // One item without a text drops the whole array, so a list is never shown with
                // items missing. An empty list still gives "[]".
                if (text == null)
                {
                    return null;
                }
                texts.Add(text);
            }
            return "[" + string.Join(", ", texts) + "]";
        }
        if (StoredStruct.Members(type) is { } fields)
        {
            var parts = new List<string>();
            foreach (MemberInfo f in fields)
            {
                object? v = f is PropertyInfo p ? p.GetValue(value) : ((FieldInfo)f).GetValue(value);
                string? text = ValueText(v, StoredStruct.TypeOf(f));
                // As with arrays, one field without a text (a null string, say) leaves the whole
                // struct without one.
                if (text == null)
                {
                    return null;
                }
                parts.Add($"\"{f.Name}\": {text}");
            }
            return "{ " + string.Join(", ", parts) + " }";
        }
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, since a comma would split one number
    /// into two inside an array. "R" gives text that reads back as the same float, such as 0.1 for
    /// 0.1f.
    /// </summary>
    static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Channels are clamped to 0..1 before scaling, so each fits two hex digits; finer steps than
    /// 1/255 are lost. Alpha is written only when it is not full: (1, 0.5, 0, 1) gives "#ff8000",
    /// because 127.5 rounds to 128, and with alpha 0.5 it gives "#ff800080".
    /// </summary>
    static string Hex(Color c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        string rgb = $"#{Byte(c.r):x2}{Byte(c.g):x2}{Byte(c.b):x2}";
        return Byte(c.a) == 255 ? rgb : rgb + $"{Byte(c.a):x2}";
    }

    /// <summary>
    /// Goes by a capital first letter only, which suits type names: "an Image", "a Font". The name
    /// must not be empty.
    /// </summary>
    static string Article(string name) => ("AEIOU".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;
}
