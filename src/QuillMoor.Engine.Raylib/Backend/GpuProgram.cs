using System.Numerics;
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Backend;

internal enum UniformKind
{
    Mvp,
    Sampler,
    TexelSize,
    Float,
    Int,
    Vector2,
    Vector3,
    Vector4,
}

/// <summary>One uniform the program really has (the driver kept it), and where its value comes from.</summary>
internal readonly record struct UniformBinding(string Name, UniformKind Kind, int Location, int Slot, string TextureName);

/// <summary>
/// A linked GLSL program and the bindings of its uniforms to material properties by name. Uniform values
/// stay with the program between draws, so every declared uniform is written on each change of material:
/// unset ones become zero rather than keeping the previous material's value.
/// </summary>
internal sealed class GpuProgram
{
    readonly UniformBinding[] bindings;
    readonly string[] samplerTextures;
    Material? boundMaterial;
    int boundRevision;
    Texture? boundMainTexture;
    int boundMainWidth, boundMainHeight;

    GpuProgram(uint id, UniformBinding[] bindings, bool batchable)
    {
        Id = id;
        this.bindings = bindings;
        Batchable = batchable;
        MvpLocation = -1;
        var samplers = new List<string>();
        foreach (UniformBinding b in bindings)
        {
            if (b.Kind == UniformKind.Mvp)
            {
                MvpLocation = b.Location;
            }
            else if (b.Kind == UniformKind.Sampler)
            {
                samplers.Add(b.Name);
            }
        }
        samplerTextures = samplers.ToArray();
    }

    public uint Id { get; }

    /// <summary>The vertex stage only computes mvp × position, so draws may be pre-transformed and merged.</summary>
    public bool Batchable { get; }

    public int MvpLocation { get; }

    /// <summary>Property names of the samplers, in slot order.</summary>
    public ReadOnlySpan<string> SamplerTextures => samplerTextures;

    /// <summary>Compiles a pass; null with <paramref name="errors"/> filled when the driver rejects it.</summary>
    public static GpuProgram? Compile(string vertexSource, string fragmentSource, out IReadOnlyList<string> errors)
    {
        uint id = RlPrograms.Compile(vertexSource, fragmentSource, out errors);
        if (id == 0)
        {
            return null;
        }
        var list = new List<UniformBinding>();
        int slot = 0;
        RlPrograms.Use(id);
        foreach (GlslUniform u in GlslSource.Uniforms(vertexSource, fragmentSource))
        {
            int location = RlPrograms.UniformLocation(id, u.Name);
            if (location < 0)
            {
                // Declared but unused: the driver dropped it.
                continue;
            }
            UniformKind? kind = KindOf(u);
            if (kind == null)
            {
                continue;
            }
            string textureName = kind == UniformKind.TexelSize ? u.Name[..^"_TexelSize".Length] : u.Name;
            int s = -1;
            if (kind == UniformKind.Sampler)
            {
                s = slot++;
                // Sampler slots never change for a program, so they are set once here.
                RlPrograms.SetInt(location, s);
            }
            list.Add(new UniformBinding(u.Name, kind.Value, location, s, textureName));
        }
        RlState.Unbind();
        return new GpuProgram(id, list.ToArray(), GlslSource.UsesStandardTransform(vertexSource));
    }

    static UniformKind? KindOf(GlslUniform u) => u.Type switch
    {
        "mat4" when u.Name == "mvp" => UniformKind.Mvp,
        "sampler2D" => UniformKind.Sampler,
        "vec4" when u.Name.EndsWith("_TexelSize", StringComparison.Ordinal) && u.Name.Length > "_TexelSize".Length => UniformKind.TexelSize,
        "float" => UniformKind.Float,
        "int" or "bool" => UniformKind.Int,
        "vec2" => UniformKind.Vector2,
        "vec3" => UniformKind.Vector3,
        "vec4" => UniformKind.Vector4,
        _ => null,
    };

    /// <summary>The texture a sampler of this name samples: the draw's main texture for "_MainTex", else the material's.</summary>
    public static Texture? TextureFor(string name, Material material, Texture? mainTexture) =>
        name == Material.MAIN_TEXTURE ? mainTexture : material.GetTexture(name);

    /// <summary>Writes the material's values (and texel sizes) unless this program already holds exactly these.</summary>
    public void ApplyMaterial(Material material, Texture? mainTexture)
    {
        int mw = mainTexture?.Width ?? 1, mh = mainTexture?.Height ?? 1;
        if (ReferenceEquals(material, boundMaterial) && material.Revision == boundRevision
            && ReferenceEquals(mainTexture, boundMainTexture) && mw == boundMainWidth && mh == boundMainHeight)
        {
            return;
        }
        boundMaterial = material;
        boundRevision = material.Revision;
        boundMainTexture = mainTexture;
        boundMainWidth = mw;
        boundMainHeight = mh;
        foreach (UniformBinding b in bindings)
        {
            switch (b.Kind)
            {
                case UniformKind.TexelSize:
                    Texture? t = TextureFor(b.TextureName, material, mainTexture);
                    float w = t?.Width ?? 1, h = t?.Height ?? 1;
                    RlPrograms.SetVector4(b.Location, new Vector4(1f / w, 1f / h, w, h));
                    break;
                case UniformKind.Float:
                    RlPrograms.SetFloat(b.Location, material.Floats.TryGetValue(b.Name, out float f) ? f : 0f);
                    break;
                case UniformKind.Int:
                    RlPrograms.SetInt(b.Location, material.Floats.TryGetValue(b.Name, out float i) ? (int)i : 0);
                    break;
                case UniformKind.Vector2:
                    RlPrograms.SetVector2(b.Location, VectorOf(material, b.Name).AsVector2());
                    break;
                case UniformKind.Vector3:
                    RlPrograms.SetVector3(b.Location, VectorOf(material, b.Name).AsVector3());
                    break;
                case UniformKind.Vector4:
                    RlPrograms.SetVector4(b.Location, VectorOf(material, b.Name));
                    break;
            }
        }
    }

    /// <summary>Forgets what the program holds (after another renderer or a reload may have changed it).</summary>
    public void Invalidate() => boundMaterial = null;

    static Vector4 VectorOf(Material material, string name)
    {
        if (material.Colors.TryGetValue(name, out Color c))
        {
            return c.ToVector4();
        }
        return material.Vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;
    }

    public void Unload() => RlPrograms.Unload(Id);
}
