/*
 * Builds a template's objects in two passes over the parsed node tree. In the first, Build creates
 * each object, its transform and its components depth first, and AddComponent sets members through
 * Convert, which picks a reader by the member's declared type. References to objects of the same
 * template are only queued in sceneRefs then; once the whole tree exists, Compile resolves them
 * with SceneRef and sets them. Bad input raises a ContentError carrying the source file and the
 * place inside it, which is why a place string is handed down through nearly every call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using QuillMoor.Content.Sources;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Content.Build;

/// <summary>
/// Turns a <see cref="TemplateSource"/> into a scene-object template for the bundle writer. Components
/// are made by their registered codecs; member values are converted to the member's declared type (from
/// code, never from the file). Assets named by logic path are taken from <see cref="BundleObjects"/>,
/// which packs them into the template's own bundle or refers to their bundles.
/// </summary>
public sealed partial class TemplateCompiler
{
    readonly AssetTypeRegistry types;
    readonly BundleObjects objects;
    readonly TemplateSource source;
    /// <summary>
    /// References waiting for the second pass: AddComponent fills the list and Compile works
    /// through it. The place is kept so that a late failure still points at the right key.
    /// </summary>
    readonly List<(Component Component, MemberInfo Member, JsonElement Value, string Place)> sceneRefs = new();
    readonly Dictionary<SceneObject, TemplateSource.Node> nodesOf = new(ReferenceEqualityComparer.Instance);

    TemplateCompiler(AssetTypeRegistry types, BundleObjects objects, TemplateSource source)
    {
        this.types = types;
        this.objects = objects;
        this.source = source;
    }

    /// <summary>
    /// Makes a compiler of its own for each call, so queued references never mix between templates.
    /// The source's JSON document must still be open, because the nodes and the queued values are
    /// elements of it.
    /// </summary>
    public static SceneObject Compile(TemplateSource source, AssetTypeRegistry types, BundleObjects objects)
    {
        var compiler = new TemplateCompiler(types, objects, source);
        SceneObject root = compiler.Build(source.root, null);
        // Runs only after the whole tree is built, since a reference may name an object or
        // component that comes later in the file. As a result these members are set after all the
        // ordinary ones, wherever the file lists them.
        foreach ((Component component, MemberInfo member, JsonElement value, string place) in compiler.sceneRefs)
        {
            compiler.Set(component, member, compiler.SceneRef(root, component.SceneObject, value, MemberType(member), place), place);
        }
        return root;
    }

    /// <summary>
    /// Makes one object and then its children, joining each to its parent before anything else is
    /// set on it. Only the root has no parent. Tag, layer and active state get the defaults given
    /// here when their keys are absent.
    /// </summary>
    SceneObject Build(TemplateSource.Node node, SceneObject? parent)
    {
        string file = source.file;
        JsonElement json = node.json;
        SceneObject so = SceneObject.CreateTemplate(node.name);
        nodesOf[so] = node;
        if (parent != null)
        {
            // With worldPositionStays false the local values are not recalculated for the new
            // parent; the file's numbers are local too.
            so.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }
        so.Tag = SourceJson.Text(file, json, "tag", node.place, "");
        so.Layer = (int)SourceJson.Integer(file, json, "layer", node.place, 0, 31, 0);
        so.SetActive(SourceJson.Bool(file, json, "active", node.place, true));
        // Position, rotation and scale are touched only when the file has the key; otherwise the
        // transform keeps what CreateTemplate gave it.
        if (SourceJson.TryGet(json, "position", out JsonElement p))
        {
            so.Transform.LocalPosition = (Vector3)Convert(p, typeof(Vector3), node.place + ".position")!;
        }
        if (SourceJson.TryGet(json, "rotation", out JsonElement r))
        {
            so.Transform.LocalRotation = (Quaternion)Convert(r, typeof(Quaternion), node.place + ".rotation")!;
        }
        if (SourceJson.TryGet(json, "scale", out JsonElement s))
        {
            so.Transform.LocalScale = (Vector3)Convert(s, typeof(Vector3), node.place + ".scale")!;
        }
        // Components of this object already claimed by an entry of the file, compared by reference
        // so that two with equal contents still count as two.
        var listed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        if (SourceJson.TryGet(json, "components", out JsonElement components))
        {
            int i = 0;
            foreach (JsonElement c in components.EnumerateArray())
            {
                string place = SourceJson.Index(node.place + ".components", i++);
                listed.Add(AddComponent(so, c, place, listed));
            }
        }
        foreach (TemplateSource.Node child in node.children)
        {
            Build(child, so);
        }
        return so;
    }

    /// <summary>
    /// Finds or creates the component for one entry, then applies the entry's keys in file order.
    /// The component is on its object before any member is set, so a setter can already reach that
    /// object, and SceneRef can later ask for it.
    /// </summary>
    Component AddComponent(SceneObject so, JsonElement json, string place, HashSet<Component> listed)
    {
        string file = source.file;
        string typeName = SourceJson.Text(file, json, "type", place, null);
        IComponentCodec codec = types.FindComponent(typeName)
            ?? throw new ContentError(file, place + ".type",
                $"\"{typeName}\" is not a registered component (known: {string.Join(", ", types.ComponentNames.Order(StringComparer.Ordinal))})");
        // Some components add their companions when first touched (a graphic adds its rectangle); a
        // listed one of that type takes over the one already there instead of being a second.
        Component? component = so.Components.FirstOrDefault(c => c.GetType() == codec.ComponentType && !listed.Contains(c));
        // The match is on the exact type, so a subclass is not taken over. With one Image already
        // added as a companion, the first "Image" entry claims it and a second entry, finding it
        // in listed, creates another.
        if (component == null)
        {
            component = codec.Create();
            so.AddComponent(component);
        }
        foreach (JsonProperty member in json.EnumerateObject())
        {
            string at = place + "." + member.Name;
            // "type" and "enabled" are keys of the file format and not member names, so they are
            // dealt with before the lookup, where an unknown name is an error.
            if (member.Name == "type")
            {
                continue;
            }
            if (member.Name == "enabled")
            {
                component.Enabled = SourceJson.Bool(file, json, "enabled", place, true);
                continue;
            }
            MemberInfo info = FindMember(codec, member.Name)
                ?? throw new ContentError(file, at, $"{typeName} has no member \"{member.Name}\" that templates store (members: {string.Join(", ", Members(codec).Select(m => m.Name))})");
            Type memberType = MemberType(info);
            // Only the object form is queued. Any other JSON for such a type goes on to Convert,
            // which still reads it as a logic path if the registry counts the type as an asset.
            if (member.Value.ValueKind == JsonValueKind.Object && IsSceneRefType(memberType))
            {
                sceneRefs.Add((component, info, member.Value, at));
                continue;
            }
            // A struct starts from the member's value, so a file names only the members it changes.
            object? current = StoredStruct.Members(memberType) != null ? Get(component, info) : null;
            Set(component, info, Convert(member.Value, memberType, at, current), at);
        }
        return component;
    }

    /// <summary>
    /// Sets a property or field by reflection. A property setter that throws reaches here wrapped
    /// in TargetInvocationException; when the cause is an ArgumentException (or a subclass) or an
    /// InvalidOperationException, the value is at fault and the setter's message is reported at its
    /// place. Other exceptions pass through unchanged.
    /// </summary>
    void Set(Component component, MemberInfo member, object? value, string place)
    {
        try
        {
            if (member is PropertyInfo p)
            {
                p.SetValue(component, value);
            }
            else
            {
                ((FieldInfo)member).SetValue(component, value);
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            throw new ContentError(source.file, place, e.InnerException.Message, e.InnerException);
        }
    }

    /// <summary>
    /// For a struct this returns a boxed copy, so changes to the result reach the target only when
    /// it is set back.
    /// </summary>
    static object? Get(object target, MemberInfo member) =>
        member is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)member).GetValue(target);

    /// <param name="current">For a struct, the value its members are set on (null: the struct's default).</param>
    object? Convert(JsonElement v, Type type, string place, object? current = null)
    {
        string file = source.file;
        // JSON null is turned into a null value only for Nullable types here; for others it goes
        // on to the reader for that type. The current value is not passed along, so a nullable
        // struct starts from its type's default.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, place);
        }
        if (type == typeof(string))
        {
            return SourceJson.Text(file, v, place);
        }
        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentError(file, place, "must be true or false"),
            };
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                string name = v.GetString()!;
                // Checked first because Enum.Parse alone would also take digits in text, such as
                // "3", and comma-separated lists. Names must match in case.
                if (!Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
                {
                    throw new ContentError(file, place, $"\"{name}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
                }
                return Enum.Parse(type, name);
            }
            // A number is not compared with the defined values, so a combination of flags can be
            // written as its sum: 1 and 2 as 3.
            return Enum.ToObject(type, SourceJson.Integer(file, v, place, int.MinValue, int.MaxValue));
        }
        // Each call hands Integer the bounds of the target type, and the narrowing cast relies on
        // them: 256 for a byte has to be refused there, or the cast would wrap it to 0.
        if (type == typeof(int)) return (int)SourceJson.Integer(file, v, place, int.MinValue, int.MaxValue);
        if (type == typeof(long)) return SourceJson.Integer(file, v, place, long.MinValue, long.MaxValue);
        if (type == typeof(short)) return (short)SourceJson.Integer(file, v, place, short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)SourceJson.Integer(file, v, place, byte.MinValue, byte.MaxValue);
        if (type == typeof(sbyte)) return (sbyte)SourceJson.Integer(file, v, place, sbyte.MinValue, sbyte.MaxValue);
        if (type == typeof(ushort)) return (ushort)SourceJson.Integer(file, v, place, ushort.MinValue, ushort.MaxValue);
        if (type == typeof(uint)) return (uint)SourceJson.Integer(file, v, place, uint.MinValue, uint.MaxValue);
        if (type == typeof(float)) return (float)SourceJson.Number(file, v, place, float.MinValue, float.MaxValue);
        if (type == typeof(double)) return SourceJson.Number(file, v, place, double.MinValue, double.MaxValue);
        if (type == typeof(Vector2))
        {
            float[] n = Floats(v, place, 2);
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] n = Floats(v, place, 3);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] n = Floats(v, place, 4);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Quaternion))
        {
            // The four numbers are taken in the order x, y, z, w and are not normalised here.
            float[] n = Floats(v, place, 4);
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Rect))
        {
            float[] n = Floats(v, place, 4);
            return new Rect(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Color))
        {
            // The array form needs all four channels, alpha included, and its numbers are not
            // clamped here; any other form goes to the colour reader shared with art recipes.
            if (v.ValueKind == JsonValueKind.Array)
            {
                float[] n = Floats(v, place, 4);
                return new Color(n[0], n[1], n[2], n[3]);
            }
            return Art.ArtRecipe.Colour(file, v, place);
        }
        // Comes before the array and struct tests, so a registered asset type is read as a path
        // whatever its shape.
        if (types.IsAssetType(type) || type == typeof(Engine.UI.Font))
        {
            string logicPath = SourceJson.Text(file, v, place);
            return objects.Resolve(logicPath, type, file, place);
        }
        Type? element = ElementType(type);
        if (element != null)
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw new ContentError(file, place, "must be an array");
            }
            // Elements are converted with no current value: a struct element starts from its
            // type's default, and the file's array replaces the member's old contents instead of
            // merging with them. An empty array gives an empty array or list.
            var items = new List<object?>();
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                items.Add(Convert(item, element, SourceJson.Index(place, i++)));
            }
            if (type.IsArray)
            {
                // The array is created with the real element type, because an object array could
                // not be assigned to a member such as int[].
                Array array = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++)
                {
                    array.SetValue(items[k], k);
                }
                return array;
            }
            // ElementType accepts nothing but arrays and List<T>, so the type here is a List<T>
            // and the cast to IList holds.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in items)
            {
                list.Add(item);
            }
            return list;
        }
        if (StoredStruct.Members(type) is { } fields)
        {
            return Struct(v, type, fields, place, current);
        }
        // AddComponent takes out references written as objects before it calls Convert. One nested
        // deeper cannot be queued, because a queue entry holds a component and one of its members,
        // with no way to name an element or field within.
        if (IsSceneRefType(type))
        {
            throw new ContentError(file, place, "a reference to an object of the template can only be a member of a component, not inside an array or a struct");
        }
        throw new ContentError(file, place, $"a member of type {type.Name} cannot be set from a template");
    }

    /// <summary>
    /// Lays the keys of a JSON object over a starting value and returns the result, which the
    /// caller must set on the owner. With a current value of A = 1, B = 2 and the file's { "B": 5
    /// }, the result has A = 1 and B = 5; an empty object returns the starting value as it was.
    /// </summary>
    object Struct(JsonElement v, Type type, IReadOnlyList<MemberInfo> fields, string place, object? current)
    {
        string file = source.file;
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new ContentError(file, place, $"must be an object of {type.Name} members ({string.Join(", ", fields.Select(f => f.Name))})");
        }
        // The current value is used only when its type is exactly the one wanted; when it is null
        // or of another type, the default takes its place.
        object boxed = current?.GetType() == type ? current : Activator.CreateInstance(type)!;
        foreach (JsonProperty key in v.EnumerateObject())
        {
            string at = place + "." + key.Name;
            MemberInfo field = fields.FirstOrDefault(f => f.Name == key.Name)
                ?? throw new ContentError(file, at, $"{type.Name} has no member \"{key.Name}\" (members: {string.Join(", ", fields.Select(f => f.Name))})");
            Type fieldType = StoredStruct.TypeOf(field);
            // A nested struct is read out as a copy, merged by the Convert call and written back
            // below, so its unnamed members survive at every depth.
            object? inner = StoredStruct.Members(fieldType) != null ? Get(boxed, field) : null;
            object? value = Convert(key.Value, fieldType, at, inner);
            // Reflection sets the member on the box itself, which is what is returned.
            if (field is PropertyInfo p)
            {
                p.SetValue(boxed, value);
            }
            else
            {
                ((FieldInfo)field).SetValue(boxed, value);
            }
        }
        return boxed;
    }

    /// <summary>"node" is a path of child names from the template's root ("" the root itself), or "." for the object that holds the member.</summary>
    object SceneRef(SceneObject root, SceneObject self, JsonElement v, Type type, string place)
    {
        string file = source.file;
        SourceJson.Object(file, v, place);
        string path = SourceJson.Text(file, v, "node", place, null);
        SceneObject target = path == "." ? self : root;
        if (path.Length > 0 && path != ".")
        {
            // Steps down one name at a time from the root: "Panel/Icon" finds Panel under the
            // root, then Icon under Panel. TemplateSource refuses siblings of equal name, so the
            // first match is the only one from the file. A doubled slash gives an empty name,
            // which matches only a child with an empty name. When a step fails, target is still
            // the last object reached, and the message names it.
            foreach (string name in path.Split('/'))
            {
                Transform? child = target.Transform.Children.FirstOrDefault(c => c.Name == name);
                target = child?.SceneObject ?? throw new ContentError(file, place + ".node", $"\"{path}\" names no object below \"{root.Name}\" (no \"{name}\" under \"{target.Name}\")");
            }
        }
        if (type == typeof(SceneObject))
        {
            return target;
        }
        if (type == typeof(Transform))
        {
            return target.Transform;
        }
        // Without "component" the member's own type decides, by its registered name or else its C#
        // name. That name must be registered too, so a member declared as an unregistered base
        // type usually needs the key.
        string componentName = SourceJson.Text(file, v, "component", place, types.FindComponent(type)?.Name ?? type.Name);
        Type wanted = types.FindComponent(componentName)?.ComponentType
            ?? throw new ContentError(file, place + ".component", $"\"{componentName}\" is not a registered component");
        // Both tests are needed: the first keeps to the component the file names, the second to
        // what the member can hold, without which setting it by reflection would fail. Subclasses
        // count, and the first match in the object's component order wins.
        Component? found = target.Components.FirstOrDefault(c => wanted.IsInstanceOfType(c) && type.IsInstanceOfType(c));
        return found ?? throw new ContentError(file, place, $"\"{target.Name}\" has no {componentName} component");
    }

    /// <summary>
    /// Reads exactly count numbers, with no padding or cutting: [1, 2] for a Vector3 is an error.
    /// The kind is tested first because GetArrayLength throws on anything but an array.
    /// </summary>
    float[] Floats(JsonElement v, string place, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw new ContentError(source.file, place, $"must be an array of {count} numbers");
        }
        var n = new float[count];
        for (int i = 0; i < count; i++)
        {
            n[i] = (float)SourceJson.Number(source.file, v[i], SourceJson.Index(place, i), float.MinValue, float.MaxValue);
        }
        return n;
    }

    /// <summary>
    /// Gives the item type of a one-dimensional array or a List&lt;T&gt;, and null for everything
    /// else, including int[,], subclasses of List&lt;T&gt; and interfaces. An int[][] gives int[],
    /// which Convert then handles by recursion.
    /// </summary>
    internal static Type? ElementType(Type t) =>
        t.IsArray ? (t.GetArrayRank() == 1 ? t.GetElementType() : null)
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// Works for properties and fields, the two kinds Members returns; any other kind fails the
    /// cast.
    /// </summary>
    internal static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>
    /// The members a template may set: public settable ones that the component's codec writes (the default
    /// codec names them; a hand-written one is taken to write all of them). A member the codec leaves out
    /// would be lost without a word, so it is refused instead.
    /// </summary>
    internal static IEnumerable<MemberInfo> Members(IComponentCodec codec)
    {
        Type type = codec.ComponentType;
        // MemberNames is looked up by reflection on the codec's own class. When it is missing or
        // is not a sequence of strings, written stays null and the filter below lets every name
        // through.
        var written = codec.GetType().GetProperty("MemberNames")?.GetValue(codec) is IEnumerable<string> names
            ? new HashSet<string>(names, StringComparer.Ordinal)
            : null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // Indexers are left out because they need arguments. A public getter is required as well
        // as a setter, since a struct member is read before it is changed. Members declared by
        // Component itself are excluded here and among the fields.
        IEnumerable<MemberInfo> properties = type.GetProperties(flags)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                        && p.DeclaringType != typeof(Component));
        // Readonly fields and constants are left out, as templates could not set them.
        IEnumerable<MemberInfo> fields = type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral && f.DeclaringType != typeof(Component));
        // Sorted by name because reflection promises no order; error messages that list the
        // members then read the same each time.
        return properties.Concat(fields).Where(m => written == null || written.Contains(m.Name)).OrderBy(m => m.Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// Matches the exact name, case included, among the members templates may set, and gives null
    /// for others, which AddComponent reports as an error. The list is gathered anew on each call.
    /// </summary>
    static MemberInfo? FindMember(IComponentCodec codec, string name) => Members(codec).FirstOrDefault(m => m.Name == name);

    /// <summary>Member types that can point at an object of the same template ({"node": ...} in the file).</summary>
    internal static bool IsSceneRefType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);
}
