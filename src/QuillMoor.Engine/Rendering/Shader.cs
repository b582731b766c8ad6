namespace QuillMoor.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Source over destination by source alpha.</summary>
    Alpha,
    /// <summary>Colours with premultiplied alpha.</summary>
    Premultiplied,
    Additive,
    /// <summary>No blending: the source replaces the destination.</summary>
    Opaque,
}

/// <summary>
/// One pass of a shader: GLSL 330 sources and fixed-function state.
/// Conventions the backends rely on: vertex attributes <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c> (vec2)
/// and <c>vertexColor</c> (vec4); <c>uniform mat4 mvp</c> (model-view-projection); the material's textures as
/// <c>sampler2D</c>, colours and vectors as <c>vec4</c> and floats as <c>float</c>, each named after its property
/// (for example <c>_MainTex</c>, <c>_Color</c>); <c>_MainTex_TexelSize</c> (1/w, 1/h, w, h) when declared.
/// The matrix is uploaded in System.Numerics memory order, so GLSL writes <c>mvp * vec4(vertexPosition, 1.0)</c>.
/// A sampler the material leaves unset samples a 1x1 white texture; other unset uniforms are zero.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string vertexSource, string fragmentSource, BlendMode blend = BlendMode.Alpha)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        Blend = blend;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public BlendMode Blend { get; }

    /// <summary>Owned by the renderer backend (compiled program).</summary>
    public object? BackendData { get; set; }
}

/// <summary>A named shader with named passes, as loaded from an asset bundle or built in.</summary>
public sealed class Shader
{
    readonly ShaderPass[] passes;

    public Shader(string name, IEnumerable<ShaderPass> passes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.passes = passes.ToArray();
        if (this.passes.Length == 0)
        {
            throw new ArgumentException($"shader \"{name}\" has no passes", nameof(passes));
        }
    }

    public string Name { get; }

    public IReadOnlyList<ShaderPass> Passes => passes;

    public int PassCount => passes.Length;

    /// <summary>Index of the pass with this name, or -1.</summary>
    public int FindPass(string passName)
    {
        for (int i = 0; i < passes.Length; i++)
        {
            if (string.Equals(passes[i].Name, passName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public override string ToString() => $"Shader({Name})";
}
