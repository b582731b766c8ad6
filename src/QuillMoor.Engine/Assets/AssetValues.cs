/*
 * Stores each value as a tag byte followed by a payload that the tag alone determines, which is
 * what lets Skip pass over a value whose member is unknown. Write picks the tag from the runtime
 * value, and Read checks the tag against the declared type and converts. IsSupported answers
 * beforehand whether a declared type fits this scheme. Whatever needs other objects, and every
 * struct, leaves Read in a pending form that Materialize finishes later on the main thread. A new
 * kind of value needs matching cases in IsSupported, Write, Read and Skip, or the bytes after it
 * are misread.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Encodes and decodes the self-describing values of component members: numbers, flags, texts, enums,
/// vectors, quaternions, colours, rectangles, references to bundle objects and to scene objects of the
/// template, one-dimensional arrays and lists of those, and plain structs (<see cref="StoredStruct"/>) whose
/// members are any of these. Decoding converts to the member's declared
/// type (which comes from code, never from the file) and leaves references pending until the objects exist.
/// </summary>
internal static partial class AssetValues
{
    /// <summary>
    /// How many arrays and structs may hold one another. A type that nests deeper is not supported, so a
    /// writer never makes a value that a reader refuses; the limit also bounds the skip of unknown members
    /// and stops a struct that holds a list of itself. Arrays directly inside arrays are refused at any depth.
    /// </summary>
    const int MAX_DEPTH = 4;

    /// <summary>
    /// The answer depends on the registry too, since a class counts as a reference only when the
    /// objects of some registered kind fit it. Depth starts at 0, as it does in Read and Skip.
    /// </summary>
    public static bool IsSupported(Type type, AssetTypeRegistry types) => IsSupported(type, types, 0);

    static bool IsSupported(Type type, AssetTypeRegistry types, int depth)
    {
        if (IsSimple(type) || IsSceneRefType(type) || types.IsAssetType(type) || type == typeof(UI.Font))
        {
            return true;
        }
        // Tested after the leaf types, so a number or reference inside four containers is still
        // accepted, while a fifth container is not. Read and Skip apply the same limit to arrays
        // and structs.
        if (depth >= MAX_DEPTH)
        {
            return false;
        }
        Type? element = ElementTypeOf(type);
        if (element != null)
        {
            // An int[][] or a List<List<int>> stops here because its element is itself a
            // collection. A list of structs that hold lists passes this test, and each level adds
            // one to the depth.
            return ElementTypeOf(element) == null && IsSupported(element, types, depth + 1);
        }
        // Members gives null for a type that cannot be stored as a struct. A struct S holding a
        // List<S> ends in false: S is tried at depth 0, the list at 1, S at 2, the list at 3, and
        // S at 4 is refused.
        return StoredStruct.Members(type) is { } fields && fields.All(f => IsSupported(StoredStruct.TypeOf(f), types, depth + 1));
    }

    /// <summary>
    /// SceneObject and Transform must match exactly, while Component covers its subclasses as well.
    /// </summary>
    public static bool IsSceneRefType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    static bool IsSimple(Type t) =>
        t.IsEnum || t == typeof(bool) || t == typeof(string) || IsInteger(t) || t == typeof(float) || t == typeof(double)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Rect);

    /// <summary>
    /// These are the types ConvertInteger can produce; a type added here needs a branch there, or
    /// its values can be written but not read back.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte);

    /// <summary>
    /// Null means "not a storable collection". Only one-dimensional arrays and List&lt;T&gt; itself
    /// count, not classes derived from it or interfaces such as IList&lt;T&gt;, because
    /// PendingCollection creates the declared type and fills it through IList. So int[] and
    /// List&lt;int&gt; give int, and int[,] gives null.
    /// </summary>
    public static Type? ElementTypeOf(Type t)
    {
        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        }
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }

    /// <summary>Equality used to leave out members that hold their default value; collections compare by items.</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        // Arrays and lists both match, so items are compared in order whatever the container. A
        // null collection falls through to Equals and therefore differs from an empty one.
        if (a is IList la && b is IList lb && a is not string)
        {
            if (la.Count != lb.Count)
            {
                return false;
            }
            for (int i = 0; i < la.Count; i++)
            {
                if (!Equals(la[i], lb[i]))
                {
                    return false;
                }
            }
            return true;
        }
        return Equals(a, b);
    }

    /// <summary>
    /// The runtime type of the value chooses the encoding; the declared type only serves to find
    /// the element type of a collection. A value that cannot be stored raises ArgumentException,
    /// and the bytes written before that point stay in the writer.
    /// </summary>
    public static void Write(AssetDataWriter w, object? value, Type declared, AssetWriteContext context)
    {
        switch (value)
        {
            case null:
                w.WriteByte((byte)AssetValueTag.Null);
                return;
            case bool b:
                w.WriteByte((byte)(b ? AssetValueTag.True : AssetValueTag.False));
                return;
            case Enum e:
                // An enum over ulong can hold values above long.MaxValue, for which ToInt64 would
                // throw. Every other underlying type, uint included, fits a long.
                if (Enum.GetUnderlyingType(e.GetType()) == typeof(ulong))
                {
                    w.WriteByte((byte)AssetValueTag.UInt);
                    w.WriteVarUInt(Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    w.WriteByte((byte)AssetValueTag.Int);
                    w.WriteVarInt(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                }
                return;
            case ulong ul:
                w.WriteByte((byte)AssetValueTag.UInt);
                w.WriteVarUInt(ul);
                return;
            // All widths share one tag and the zigzag form, so the file does not fix the width: a
            // member changed from short to int still reads. For example, -3 becomes 5 and takes
            // one byte, and 300 becomes 600 and takes two.
            case sbyte or byte or short or ushort or int or uint or long:
                w.WriteByte((byte)AssetValueTag.Int);
                w.WriteVarInt(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case float f:
                w.WriteByte((byte)AssetValueTag.Float);
                w.WriteSingle(f);
                return;
            case double d:
                w.WriteByte((byte)AssetValueTag.Double);
                w.WriteDouble(d);
                return;
            case string s:
                w.WriteByte((byte)AssetValueTag.String);
                w.WriteString(s);
                return;
            case Vector2 v2:
                w.WriteByte((byte)AssetValueTag.Vector2);
                w.WriteVector2(v2);
                return;
            case Vector3 v3:
                w.WriteByte((byte)AssetValueTag.Vector3);
                w.WriteVector3(v3);
                return;
            case Vector4 v4:
                w.WriteByte((byte)AssetValueTag.Vector4);
                w.WriteVector4(v4);
                return;
            case Quaternion q:
                w.WriteByte((byte)AssetValueTag.Quaternion);
                w.WriteQuaternion(q);
                return;
            case Color c:
                w.WriteByte((byte)AssetValueTag.Color);
                w.WriteColor(c);
                return;
            case Rect r:
                w.WriteByte((byte)AssetValueTag.Rect);
                w.WriteRect(r);
                return;
            // Comes before the registry lookup below, so these are stored as places in the
            // template's scene rather than as bundle objects.
            case SceneObject or Transform or Component:
                context.WriteSceneRef(w, value);
                return;
            case UI.Font font:
                // A font is stored as the font file it was made from.
                context.WriteObjectRef(w, FontAsset.OwnerOf(font)
                    ?? throw new ArgumentException($"font \"{font.Name}\" was not made from a font file of a bundle (FontAsset.Font)"));
                return;
            // An IList whose declared type is not a storable collection fails this guard and goes
            // on to the checks below. Each item carries its own tag, so null items are allowed
            // among references, and an empty collection is just the tag and a zero count.
            case IList list when ElementTypeOf(declared) is Type element:
                w.WriteByte((byte)AssetValueTag.Array);
                w.WriteCount(list.Count);
                foreach (object? item in list)
                {
                    Write(w, item, element, context);
                }
                return;
        }
        // The lookup also walks up base types, so an instance of a class derived from a registered
        // type is stored as a reference under that type's kind.
        if (context.Types.KindOf(value) != null)
        {
            context.WriteObjectRef(w, value);
            return;
        }
        if (StoredStruct.Members(value.GetType()) is { } fields)
        {
            // Every member is written, not only changed ones: the reader starts from the member's value
            // in a new component, which need not be the struct's default.
            w.WriteByte((byte)AssetValueTag.Struct);
            w.WriteCount(fields.Count);
            foreach (MemberInfo f in fields)
            {
                // The name goes before each value because ReadStruct matches by name, which leaves
                // members free to be reordered in code; renaming one loses its stored value.
                w.WriteString(f.Name);
                try
                {
                    Write(w, StoredStruct.Get(f, value), StoredStruct.TypeOf(f), context);
                }
                catch (ArgumentException e)
                {
                    // Each level of nesting puts its own type and member in front, so the final
                    // message spells out the path down to the value that failed.
                    throw new ArgumentException($"{value.GetType().Name}.{f.Name}: {e.Message}", e);
                }
            }
            return;
        }
        throw new ArgumentException($"a value of type {value.GetType().Name} cannot be stored in a bundle");
    }

    /// <summary>
    /// Returns a finished value or one for which IsPending is true; the caller has to pass the
    /// latter through Materialize before storing it. Depth counts the arrays and structs around
    /// this value. A tag that does not suit the declared type is reported through the reader's
    /// Fail.
    /// </summary>
    public static object? Read(AssetDataReader r, Type declared, AssetDecodeContext context, int depth = 0)
    {
        var tag = (AssetValueTag)r.ReadByte();
        switch (tag)
        {
            case AssetValueTag.Null:
                if (declared.IsValueType)
                {
                    throw r.Fail($"empty value for a member of type {declared.Name}");
                }
                return null;
            case AssetValueTag.False:
            case AssetValueTag.True:
                Expect(r, declared == typeof(bool), tag, declared);
                return tag == AssetValueTag.True;
            case AssetValueTag.Int:
                return ConvertInteger(r, r.ReadVarInt(), declared);
            case AssetValueTag.UInt:
                ulong u = r.ReadVarUInt();
                // Up to long.MaxValue the value joins the signed path and may go into any numeric
                // or enum member it fits. Above that, from 9223372036854775808 on, only ulong or
                // an enum over ulong can hold it.
                if (u <= long.MaxValue)
                {
                    return ConvertInteger(r, (long)u, declared);
                }
                Expect(r, declared == typeof(ulong) || (declared.IsEnum && Enum.GetUnderlyingType(declared) == typeof(ulong)), tag, declared);
                return declared.IsEnum ? Enum.ToObject(declared, u) : u;
            case AssetValueTag.Float:
                float f = r.ReadSingle();
                Expect(r, declared == typeof(float) || declared == typeof(double), tag, declared);
                // The cast to object keeps the two branches apart. Without it both would be
                // converted to double, and a float member would receive a boxed double. The Double
                // case below needs it for the same reason.
                return declared == typeof(double) ? (object)(double)f : f;
            case AssetValueTag.Double:
                double d = r.ReadDouble();
                Expect(r, declared == typeof(float) || declared == typeof(double), tag, declared);
                // Narrowing does not fail: digits beyond float precision are lost, and a value too
                // large for float becomes infinity.
                return declared == typeof(float) ? (object)(float)d : d;
            case AssetValueTag.String:
                string s = r.ReadString();
                Expect(r, declared == typeof(string), tag, declared);
                return s;
            case AssetValueTag.Vector2:
                Expect(r, declared == typeof(Vector2), tag, declared);
                return r.ReadVector2();
            case AssetValueTag.Vector3:
                Expect(r, declared == typeof(Vector3), tag, declared);
                return r.ReadVector3();
            case AssetValueTag.Vector4:
                Expect(r, declared == typeof(Vector4), tag, declared);
                return r.ReadVector4();
            case AssetValueTag.Quaternion:
                Expect(r, declared == typeof(Quaternion), tag, declared);
                return r.ReadQuaternion();
            case AssetValueTag.Color:
                Expect(r, declared == typeof(Color), tag, declared);
                return r.ReadColor();
            case AssetValueTag.Rect:
                Expect(r, declared == typeof(Rect), tag, declared);
                return r.ReadRect();
            case AssetValueTag.BundleRef:
            case AssetValueTag.ExternalRef:
                // Tested before the asset check because the file refers to a FontAsset, not to the
                // Font the member declares. The FontOf wrapper tells Materialize to take the font
                // out of that asset.
                if (declared == typeof(UI.Font))
                {
                    return new FontOf(context.ReadObjectRefBody(tag, r, typeof(FontAsset)));
                }
                Expect(r, context.Types.IsAssetType(declared), tag, declared);
                return context.ReadObjectRefBody(tag, r, declared);
            case AssetValueTag.SceneRef:
                Expect(r, IsSceneRefType(declared), tag, declared);
                return context.ReadSceneRefBody(r, declared);
            case AssetValueTag.Array:
                Type? element = ElementTypeOf(declared);
                Expect(r, element != null && depth < MAX_DEPTH, tag, declared);
                int count = r.ReadCount();
                var items = new object?[count];
                bool pending = false;
                for (int i = 0; i < count; i++)
                {
                    items[i] = Read(r, element!, context, depth + 1);
                    // One pending item makes the whole collection wait, since a typed array cannot
                    // hold an unresolved reference in place of the object. Structs are always read
                    // as pending, so a list with a struct in it waits too.
                    pending |= IsPending(items[i]);
                }
                var collection = new PendingCollection(declared, element!, items);
                // With nothing pending, Build needs no context and the array or list is made right
                // here on the decoding thread. An array of null references also takes this way.
                return pending ? collection : collection.Build(null);
            case AssetValueTag.Struct:
                IReadOnlyList<MemberInfo>? members = StoredStruct.Members(declared);
                Expect(r, members != null && depth < MAX_DEPTH, tag, declared);
                return ReadStruct(r, declared, members!, context, depth);
            default:
                throw r.Fail($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Returns a PendingStruct even when no member holds a reference, because members absent from
    /// the file take their values from the struct it is later built on, which is not known here.
    /// </summary>
    static PendingStruct ReadStruct(AssetDataReader r, Type declared, IReadOnlyList<MemberInfo> members,
        AssetDecodeContext context, int depth)
    {
        int count = r.ReadCount(2);
        var values = new List<(MemberInfo, object?)>(count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            // Checked before the member lookup, so a repeated name is refused even when this build
            // has no such member.
            if (!seen.Add(name))
            {
                throw r.Fail($"{declared.Name}.{name} appears twice");
            }
            MemberInfo? member = members.FirstOrDefault(m => m.Name == name);
            if (member == null)
            {
                // Same rule as a component's members: content built when the struct had more still loads.
                Log.Warn($"asset bundle \"{context.BundleName}\": {declared.Name} has no member {name}; its value is skipped");
                // The value has to be consumed, or the next ReadString would start in the middle
                // of it. Passing depth + 1 keeps the nesting limit the same as for a known member.
                Skip(r, depth + 1);
                continue;
            }
            values.Add((member, Read(r, StoredStruct.TypeOf(member), context, depth + 1)));
        }
        return new PendingStruct(declared, values);
    }

    /// <summary>Reads past one value without knowing its type (a member this build does not have).</summary>
    public static void Skip(AssetDataReader r, int depth = 0)
    {
        var tag = (AssetValueTag)r.ReadByte();
        switch (tag)
        {
            case AssetValueTag.Null or AssetValueTag.False or AssetValueTag.True:
                return;
            // Each payload is a single variable-length integer. A signed one is as long as its
            // zigzag form, so it can be passed over without decoding the sign.
            case AssetValueTag.Int or AssetValueTag.UInt or AssetValueTag.BundleRef:
                r.ReadVarUInt();
                return;
            case AssetValueTag.Float:
                r.ReadSingle();
                return;
            case AssetValueTag.Double:
                r.ReadDouble();
                return;
            case AssetValueTag.String:
                r.ReadString();
                return;
            case AssetValueTag.Vector2:
                r.ReadVector2();
                return;
            case AssetValueTag.Vector3:
                r.ReadVector3();
                return;
            // All four are written as four floats, so one 16-byte read covers them.
            case AssetValueTag.Vector4 or AssetValueTag.Quaternion or AssetValueTag.Color or AssetValueTag.Rect:
                r.ReadVector4();
                return;
            case AssetValueTag.ExternalRef:
                r.ReadString();
                r.ReadString();
                r.ReadString();
                return;
            case AssetValueTag.SceneRef:
                AssetDecodeContext.SkipSceneRefBody(r);
                return;
            // The depth guard bounds the recursion: an array or struct inside four others does not
            // match its case and ends in the default branch as an error.
            case AssetValueTag.Array when depth < MAX_DEPTH:
                int count = r.ReadCount();
                for (int i = 0; i < count; i++)
                {
                    Skip(r, depth + 1);
                }
                return;
            case AssetValueTag.Struct when depth < MAX_DEPTH:
                int fields = r.ReadCount(2);
                for (int i = 0; i < fields; i++)
                {
                    // The member name is read only to reach the tag of the value after it.
                    r.ReadString();
                    Skip(r, depth + 1);
                }
                return;
            default:
                throw r.Fail($"unknown value tag {(byte)tag}");
        }
    }

    static void Expect(AssetDataReader r, bool ok, AssetValueTag tag, Type declared)
    {
        if (!ok)
        {
            throw r.Fail($"a {tag} value cannot be stored in a member of type {declared.Name}");
        }
    }

    /// <summary>
    /// Returns a box of exactly the requested type, as the value is later stored through reflection
    /// or a typed collection. It is an error if the number does not fit.
    /// </summary>
    static object ConvertInteger(AssetDataReader r, long v, Type t)
    {
        if (t.IsEnum)
        {
            // The range check uses the underlying type, so 300 fails for an enum over byte. A
            // number that fits but has no named constant is accepted, because Enum.ToObject does
            // not look for one.
            return Enum.ToObject(t, ConvertInteger(r, v, Enum.GetUnderlyingType(t)));
        }
        try
        {
            // Makes the casts throw on overflow. Unchecked, 300 would quietly become 44 in a byte,
            // and -1 would become 4294967295 in a uint.
            checked
            {
                if (t == typeof(int)) { return (int)v; }
                if (t == typeof(long)) { return v; }
                if (t == typeof(short)) { return (short)v; }
                if (t == typeof(sbyte)) { return (sbyte)v; }
                if (t == typeof(uint)) { return (uint)v; }
                if (t == typeof(ulong)) { return (ulong)v; }
                if (t == typeof(ushort)) { return (ushort)v; }
                if (t == typeof(byte)) { return (byte)v; }
            }
        }
        catch (OverflowException)
        {
            throw r.Fail($"number {v} does not fit a member of type {t.Name}");
        }
        // Lets a member that was an integer when the content was built be float or double now.
        // Large numbers are rounded rather than refused: 16777217 becomes 16777216 as a float.
        if (t == typeof(float)) { return (float)v; }
        if (t == typeof(double)) { return (double)v; }
        // Reached for types with no numeric form here, such as bool, string or a vector.
        throw r.Fail($"an integer cannot be stored in a member of type {t.Name}");
    }
}
