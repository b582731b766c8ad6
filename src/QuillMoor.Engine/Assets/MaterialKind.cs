/*
 * Stores a material as its shader name, render queue, four lists of named properties and its
 * keywords, and builds it again from them. Write emits the fields without tags, so Decode has to
 * read them in exactly the same order, and a change to one needs the same change in the other.
 * Decode only fills a plain holder; the shader and the textures are looked up later, when Create
 * turns that holder into a Material.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Materials: the shader by name (found in the same bundle, else through the resolver), the render queue,
/// and the named texture, float, colour and vector properties and keywords, each list sorted by name so
/// that the bytes do not depend on the order in which properties were set.
/// </summary>
internal sealed class MaterialKind : AssetKind
{
    public const string NAME = "material";

    public MaterialKind() : base(NAME, typeof(Material)) { }

    sealed class Decoded
    {
        public string shader = "";
        public int renderQueue;
        public (string Name, AssetObjectRef? Texture)[] textures = [];
        public (string Name, float Value)[] floats = [];
        public (string Name, Color Value)[] colors = [];
        public (string Name, Vector4 Value)[] vectors = [];
        public string[] keywords = [];
    }

    public override string GetName(object value) => ((Material)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output)
    {
        var m = (Material)value;
        output.WriteString(m.Shader.Name);
        output.WriteVarInt(m.RenderQueue);
        WriteSorted(output, m.Textures, (w, t) => context.WriteObjectRef(w, t));
        WriteSorted(output, m.Floats, static (w, f) => w.WriteSingle(f));
        WriteSorted(output, m.Colors, static (w, c) => w.WriteColor(c));
        WriteSorted(output, m.Vectors, static (w, v) => w.WriteVector4(v));
        string[] keywords = m.Keywords.ToArray();
        Array.Sort(keywords, StringComparer.Ordinal);
        output.WriteStrings(keywords);
    }

    /// <summary>
    /// Writes the count, then each name followed by its value, which is the layout ReadList
    /// expects. Ordinal order depends neither on the culture of the machine nor on the dictionary's
    /// own order.
    /// </summary>
    static void WriteSorted<T>(AssetDataWriter output, IReadOnlyDictionary<string, T> values, Action<AssetDataWriter, T> write)
    {
        string[] names = values.Keys.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        output.WriteCount(names.Length);
        foreach (string name in names)
        {
            output.WriteString(name);
            write(output, values[name]);
        }
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        var d = new Decoded { shader = input.ReadString(), renderQueue = input.ReadVarInt32() };
        // The numbers given to ReadList are the smallest size of one item: at least one byte for
        // the name plus the value, so 1 + 4 = 5 for a float and 1 + 16 = 17 for a colour or
        // vector.
        d.textures = ReadList(input, 2, r => context.ReadObjectRef(r, typeof(Texture)));
        d.floats = ReadList(input, 5, static r => r.ReadSingle());
        d.colors = ReadList(input, 17, static r => r.ReadColor());
        d.vectors = ReadList(input, 17, static r => r.ReadVector4());
        d.keywords = input.ReadStrings();
        return d;
    }

    static (string, T)[] ReadList<T>(AssetDataReader input, int minItemBytes, Func<AssetDataReader, T> read)
    {
        int count = input.ReadCount(minItemBytes);
        var items = new (string, T)[count];
        for (int i = 0; i < count; i++)
        {
            // Tuple elements are evaluated from left to right, so the name is read before its
            // value, as WriteSorted wrote them.
            items[i] = (input.ReadString(), read(input));
        }
        return items;
    }

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var d = (Decoded)decoded!;
        var m = new Material(context.FindShader(d.shader)) { Name = name, RenderQueue = d.renderQueue };
        foreach ((string property, AssetObjectRef? texture) in d.textures)
        {
            // A reference that does not resolve to a texture gives null here, and the property is
            // still set, with no texture.
            m.SetTexture(property, context.Resolve(texture) as Texture);
        }
        foreach ((string property, float value) in d.floats)
        {
            m.SetFloat(property, value);
        }
        foreach ((string property, Color value) in d.colors)
        {
            m.SetColor(property, value);
        }
        foreach ((string property, Vector4 value) in d.vectors)
        {
            m.SetVector(property, value);
        }
        foreach (string keyword in d.keywords)
        {
            m.EnableKeyword(keyword);
        }
        return m;
    }
}
