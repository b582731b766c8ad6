/*
 * Builds two single-pass shaders from GLSL source, pairing one shared vertex stage with a fragment
 * stage each. The vertex outputs fragTexCoord and fragColor must keep the names and types that
 * both fragment stages declare. Each factory call returns a new Shader, so a caller that wants to
 * share one must keep it.
 */
namespace QuillMoor.Engine.Rendering;

/// <summary>The shaders every world has: unlit textured × vertex colour × "_Color", and the plain copy.</summary>
public static class BuiltinShaders
{
    public const string DEFAULT_NAME = "QuillMoor/Default";
    public const string BLIT_NAME = "QuillMoor/Blit";

    /// <summary>Vertex stage shared by the built-in passes (see <see cref="ShaderPass"/> for the conventions).</summary>
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The product is per component, alpha included: texel alpha 0.5, vertex alpha 0.5 and _Color
    /// alpha 1 give 0.25.
    /// </summary>
    public const string DEFAULT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    /// <summary>
    /// fragColor is declared but not read, so vertex colours cannot tint the copy.
    /// </summary>
    public const string BLIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    /// <summary>
    /// No blend mode is passed, so the default of ShaderPass applies.
    /// </summary>
    public static Shader CreateDefault() => new(DEFAULT_NAME, [new ShaderPass("DEFAULT", VERTEX, DEFAULT_FRAGMENT)]);

    public static Shader CreateBlit() => new(BLIT_NAME, [new ShaderPass("COPY", VERTEX, BLIT_FRAGMENT, BlendMode.Opaque)]);
}
