using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Content.Build;

/// <summary>
/// The objects of one bundle being written, and the assets of other bundles it refers to. An asset named
/// by logic path is an object of this bundle when the planner put it here or when the bundle embeds what
/// it uses; otherwise it stays in its own bundle, is written as a reference to it, and that bundle (with
/// everything it needs in turn) becomes a dependency of this one.
/// </summary>
public sealed class BundleObjects
{
    readonly AssetBundleWriter writer;
    readonly string physicalPath;
    readonly bool embed;
    readonly IReadOnlyDictionary<string, AssetItem> assets;
    readonly Func<string, IReadOnlyList<string>> dependenciesOf;
    readonly Dictionary<string, (Texture2D Texture, Sprite Sprite)> pictures = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> others = new(StringComparer.Ordinal);
    readonly List<string> dependencies = new();

    /// <param name="dependenciesOf">the full, ordered dependency list of another bundle.</param>
    public BundleObjects(AssetBundleWriter writer, string physicalPath, bool embed, IReadOnlyDictionary<string, AssetItem> assets,
        Func<string, IReadOnlyList<string>> dependenciesOf)
    {
        this.writer = writer;
        this.physicalPath = physicalPath;
        this.embed = embed;
        this.assets = assets;
        this.dependenciesOf = dependenciesOf;
    }

    /// <summary>Other bundles this one needs, in load order (what they need first).</summary>
    public IReadOnlyList<string> Dependencies => dependencies;

    /// <summary>Writes an asset of this bundle (pictures as a texture, then a sprite over all of it).</summary>
    public void AddOwn(AssetItem item)
    {
        switch (item.kind)
        {
            case AssetItemKind.Picture:
                Picture(item, external: false);
                break;
            case AssetItemKind.Text:
                others[item.logicPath] = writer.AddText(item.ObjectName, item.bytes);
                break;
            case AssetItemKind.Audio:
                others[item.logicPath] = writer.AddAudio(item.ObjectName, item.format, item.bytes);
                break;
            case AssetItemKind.Font:
                others[item.logicPath] = writer.AddFont(item.ObjectName, item.bytes);
                break;
            case AssetItemKind.Shader:
                others[item.logicPath] = writer.Add(item.shader!);
                break;
            default:
                throw new InvalidOperationException("templates are compiled, not added as data");
        }
    }

    /// <summary>The object a template member names, of a type the member can hold.</summary>
    public object Resolve(string logicPath, Type type, string file, string place)
    {
        if (!assets.TryGetValue(logicPath, out AssetItem? item))
        {
            throw new ContentError(file, place, $"names \"{logicPath}\", which is no asset of the sources (logic paths are case-sensitive)");
        }
        bool local = item.physicalPath == physicalPath || (embed && item.kind != AssetItemKind.Template);
        object? found = item.kind switch
        {
            AssetItemKind.Picture when type.IsAssignableFrom(typeof(Sprite)) => Picture(item, !local).Sprite,
            AssetItemKind.Picture when type.IsAssignableFrom(typeof(Texture2D)) => Picture(item, !local).Texture,
            // A text's font member holds the user-interface font made from the font file; the file is what is stored.
            AssetItemKind.Font when type == typeof(Engine.UI.Font) => (Other(item, typeof(FontAsset), local) as FontAsset)?.Font,
            AssetItemKind.Text or AssetItemKind.Audio or AssetItemKind.Font or AssetItemKind.Template => Other(item, type, local),
            _ => null,
        };
        return found ?? throw new ContentError(file, place, $"\"{logicPath}\" is a {item.kind.ToString().ToLowerInvariant()}, which a member of type {type.Name} cannot hold");
    }

    (Texture2D Texture, Sprite Sprite) Picture(AssetItem item, bool external)
    {
        if (pictures.TryGetValue(item.logicPath, out (Texture2D, Sprite) known))
        {
            return known;
        }
        string name = item.ObjectName;
        Texture2D texture;
        if (external)
        {
            texture = Texture2D.Decode(item.bytes, name);
            Refer(texture, item, name);
        }
        else
        {
            texture = writer.AddTexture(name, item.bytes);
        }
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        Sprite sprite = external
            ? new Sprite(texture, rect, new Vector2(0.5f, 0.5f), 100f, name)
            : writer.AddSprite(name, texture, rect, new Vector2(0.5f, 0.5f));
        if (external)
        {
            Refer(sprite, item, name);
        }
        pictures[item.logicPath] = (texture, sprite);
        return (texture, sprite);
    }

    object? Other(AssetItem item, Type type, bool local)
    {
        if (!others.TryGetValue(item.logicPath, out object? value))
        {
            if (item.kind == AssetItemKind.Template)
            {
                // A template of another bundle: a stand-in object carries the reference.
                value = SceneObject.CreateTemplate(item.ObjectName);
                Refer(value, item, item.ObjectName);
            }
            else if (local)
            {
                AddOwn(item);
                value = others[item.logicPath];
            }
            else
            {
                value = item.kind switch
                {
                    AssetItemKind.Text => new TextAsset(item.ObjectName, item.bytes),
                    AssetItemKind.Audio => new AudioClip(item.ObjectName, item.format, item.bytes),
                    _ => new FontAsset(item.ObjectName, item.bytes),
                };
                Refer(value, item, item.ObjectName);
            }
            others[item.logicPath] = value;
        }
        return type.IsInstanceOfType(value) ? value : null;
    }

    void Refer(object value, AssetItem item, string name)
    {
        writer.AddExternal(value, item.physicalPath, name);
        foreach (string d in dependenciesOf(item.physicalPath).Append(item.physicalPath))
        {
            if (d != physicalPath && !dependencies.Contains(d))
            {
                dependencies.Add(d);
            }
        }
    }
}
