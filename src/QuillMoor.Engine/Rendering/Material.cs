/*
 * Holds a shader reference plus five ordinal-keyed stores: textures, floats, colours, vectors and
 * enabled keywords. Setters write into one store and raise Revision, the number a backend can
 * compare with the one it last bound; getters fall back to a default when the name is absent.
 * Names aren't checked against the shader, and the same name may sit in several stores at once.
 * MainTexture and Color are shortcuts to two fixed names in those stores.
 */
using System.Numerics;

namespace QuillMoor.Engine.Rendering;

/// <summary>A shader with values for its named properties: textures, floats, colours and vectors.</summary>
public sealed class Material
{
    public const string MAIN_TEXTURE = "_MainTex";
    public const string MAIN_COLOR = "_Color";

    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        // Seeds the tint with white, so an untouched material doesn't darken what it draws;
        // GetColor would otherwise give Clear for this name.
        colors[MAIN_COLOR] = Color.White;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        // The stores are copied entry by entry, so later Set calls on one material don't affect
        // the other, while the shader and the textures stay shared references. Revision isn't
        // copied: the copy starts at 0.
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }
        foreach (var kv in source.floats)
        {
            floats[kv.Key] = kv.Value;
        }
        foreach (var kv in source.colors)
        {
            colors[kv.Key] = kv.Value;
        }
        foreach (var kv in source.vectors)
        {
            vectors[kv.Key] = kv.Value;
        }
        keywords.UnionWith(source.keywords);
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Draw order bucket; lower draws first (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Bumped on every change, so backends can skip re-binding unchanged materials.</summary>
    public int Revision { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(MAIN_TEXTURE);
        set => SetTexture(MAIN_TEXTURE, value);
    }

    public Color Color
    {
        get => colors.TryGetValue(MAIN_COLOR, out Color c) ? c : Color.White;
        set => SetColor(MAIN_COLOR, value);
    }

    /// <summary>
    /// These are live views of the stores, not snapshots, so a later Set call shows through them.
    /// </summary>
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>
    /// Setters raise Revision even when the value is unchanged. A null texture is stored as an
    /// entry, so HasProperty then reports true although GetTexture returns null.
    /// </summary>
    public void SetTexture(string name, Texture? texture) { textures[name] = texture; Revision++; }
    public void SetFloat(string name, float value) { floats[name] = value; Revision++; }
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16,777,216 may be rounded: 16,777,217 reads back
    /// as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) { colors[name] = value; Revision++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Revision++; }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out Texture? t) ? t : null;
    public float GetFloat(string name) => floats.TryGetValue(name, out float f) ? f : 0f;
    public Color GetColor(string name) => colors.TryGetValue(name, out Color c) ? c : Color.Clear;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;

    public bool HasProperty(string name) =>
        textures.ContainsKey(name) || floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name);

    /// <summary>
    /// Unlike the property setters, keyword calls raise Revision only if the set really changes, so
    /// enabling one twice counts once.
    /// </summary>
    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) { Revision++; } }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) { Revision++; } }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Index of the shader pass with this name, or -1.</summary>
    public int FindPass(string passName) => Shader.FindPass(passName);

    public override string ToString() => $"Material({Name})";
}
