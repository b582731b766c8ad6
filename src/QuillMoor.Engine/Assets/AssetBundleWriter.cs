using System.Numerics;
using System.Text;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// Builds a bundle file from objects. Objects are written in the order they were added; put the bundle's
/// main object last. References between objects are written when the file is made, so they may point at
/// objects added later; references to objects of other bundles must be declared with
/// <see cref="AddExternal"/>. The same objects in the same order always give the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    readonly List<(AssetKind Kind, string Name, object Value)> objects = new();
    readonly Dictionary<object, int> indexes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, AssetReference> externals = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, byte[]> pngSources = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<(string, string)> keys = new();

    public AssetBundleWriter(AssetTypeRegistry? types = null) => Types = types ?? AssetTypeRegistry.Shared;

    public AssetTypeRegistry Types { get; }

    public int Count => objects.Count;

    /// <summary>Adds an object of any registered kind under <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">no kind holds this type, the object was added already, or its kind and name are taken</exception>
    public T Add<T>(string name, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        AssetKind kind = Types.KindOf(value) ?? throw new ArgumentException($"no bundle kind holds objects of type {value.GetType().Name}");
        if (indexes.ContainsKey(value) || externals.ContainsKey(value))
        {
            throw new ArgumentException($"{value} is in this bundle already");
        }
        if (!keys.Add((kind.Name, name)))
        {
            throw new ArgumentException($"the bundle already holds a {kind.Name} named \"{name}\"");
        }
        indexes.Add(value, objects.Count);
        objects.Add((kind, name, value));
        return value;
    }

    /// <summary>Adds an object under the name it carries.</summary>
    public T Add<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(Types.NameOf(value), value);
    }

    /// <summary>Adds a PNG image as it is (the bytes are checked by decoding them) and returns the texture that references can point at.</summary>
    public Texture2D AddTexture(string name, byte[] png, FilterMode filter = FilterMode.Bilinear, WrapMode wrap = WrapMode.Clamp)
    {
        ArgumentNullException.ThrowIfNull(png);
        Texture2D texture = Texture2D.Decode(png, name);
        texture.FilterMode = filter;
        texture.WrapMode = wrap;
        pngSources[texture] = png;
        return Add(name, texture);
    }

    public Sprite AddSprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Add(name, new Sprite(texture, rect, pivot, pixelsPerUnit, name));

    public TextAsset AddText(string name, byte[] bytes) => Add(name, new TextAsset(name, bytes));

    public TextAsset AddText(string name, string text) => AddText(name, new UTF8Encoding(false).GetBytes(text));

    public AudioClip AddAudio(string name, string format, byte[] data) => Add(name, new AudioClip(name, format, data));

    public FontAsset AddFont(string name, byte[] data)
    {
        if (!FontAsset.LooksLikeFont(data))
        {
            throw new ArgumentException($"font \"{name}\" is not a TrueType or OpenType file", nameof(data));
        }
        return Add(name, new FontAsset(name, data));
    }

    /// <summary>
    /// Declares that <paramref name="value"/> is object <paramref name="name"/> of bundle <paramref name="bundle"/>,
    /// so that references to it are written as such and resolved at load time.
    /// </summary>
    public void AddExternal(object value, string bundle, string name)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(name);
        AssetKind kind = Types.KindOf(value) ?? throw new ArgumentException($"no bundle kind holds objects of type {value.GetType().Name}");
        if (indexes.ContainsKey(value))
        {
            throw new ArgumentException($"{value} is an object of this bundle");
        }
        externals[value] = new AssetReference(bundle, kind.Name, name);
    }

    /// <summary>The file's bytes.</summary>
    /// <exception cref="ArgumentException">an object refers to something that is neither in this bundle nor declared external, or holds what the format cannot store</exception>
    public byte[] ToArray()
    {
        var context = new AssetWriteContext(this);
        var written = new List<(string, string, byte[])>(objects.Count);
        var payload = new AssetDataWriter(4096);
        foreach ((AssetKind kind, string name, object value) in objects)
        {
            payload.Clear();
            try
            {
                kind.Write(value, context, payload);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"{kind.Name} \"{name}\": {e.Message}", e);
            }
            written.Add((kind.Name, name, payload.ToArray()));
        }
        return BundleFormat.Write(written);
    }

    /// <summary>Writes the file atomically (a crash leaves the old file or the new one, never half of one).</summary>
    public void Save(string path) => AtomicFile.WriteAllBytes(path, ToArray());

    internal int IndexOf(object value) => indexes.TryGetValue(value, out int i) ? i : -1;

    internal bool TryGetExternal(object value, out AssetReference reference) => externals.TryGetValue(value, out reference);

    internal bool TryGetPngSource(Texture2D texture, out byte[] png) => pngSources.TryGetValue(texture, out png!);
}
