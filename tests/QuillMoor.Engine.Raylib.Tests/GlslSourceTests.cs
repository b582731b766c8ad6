/*
 * Pins down two lookups the renderer and input rely on: what GlslSource reads from shader text,
 * and how RlInput maps engine keys to raylib keys. The shader tests pass GLSL strings in and
 * compare the answer, so no driver compiles them. The tests share no state and can run in any
 * order.
 */
using QuillMoor.Engine.Input;
using QuillMoor.Engine.Raylib.Backend;
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Tests;

public sealed class GlslSourceTests
{
    [Fact]
    public void Declared_uniforms_are_read_across_stages_without_comments_arrays_or_blocks()
    {
        const string vertex = """
            uniform mat4 mvp;
            uniform highp float _Time, _Speed;
            // uniform vec4 _Commented;
            /* uniform vec4 _Block;
               comment */
            uniform vec4 _Offsets[4];
            uniform Lights { vec4 colour; };
            """;
        const string fragment = """
            uniform sampler2D _MainTex;
            uniform float _Time;
            uniform vec4 _MainTex_TexelSize;
            """;

        // Order counts: vertex uniforms come first, then the fragment's new ones. _Time is
        // declared in both stages but listed once, and highp is dropped from its type.
        Assert.Equal(
            [new GlslUniform("mat4", "mvp"), new GlslUniform("float", "_Time"), new GlslUniform("float", "_Speed"),
             new GlslUniform("sampler2D", "_MainTex"), new GlslUniform("vec4", "_MainTex_TexelSize")],
            GlslSource.Uniforms(vertex, fragment));
    }

    /// <summary>
    /// Spacing may vary, but a second use of vertexPosition or mvp rules a stage out, as do a match
    /// found only in a comment and the reversed product.
    /// </summary>
    [Theory]
    [InlineData("gl_Position = mvp * vec4(vertexPosition, 1.0);", true)]
    [InlineData("gl_Position = mvp*vec4( vertexPosition ,1.0 );", true)]
    [InlineData("vec3 p = vertexPosition * 2.0; gl_Position = mvp * vec4(p, 1.0);", false)]
    [InlineData("gl_Position = mvp * vec4(vertexPosition, 1.0); fragWorld = vertexPosition;", false)]
    [InlineData("gl_Position = mvp * vec4(vertexPosition, 1.0); fragNormal = mvp * vec4(0.0);", false)]
    [InlineData("// gl_Position = mvp * vec4(vertexPosition, 1.0);\n gl_Position = vec4(vertexPosition, 1.0) * mvp;", false)]
    public void Only_a_vertex_stage_that_computes_mvp_times_position_and_nothing_else_with_them_is_batched(string body, bool batchable)
    {
        // The declarations name vertexPosition and mvp too, so the true cases also show that
        // declaring them is not counted as a use.
        string source = "in vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() {\n" + body + "\n}";
        Assert.Equal(batchable, GlslSource.UsesStandardTransform(source));
    }

    [Fact]
    public void The_built_in_vertex_stage_is_batchable()
    {
        Assert.True(GlslSource.UsesStandardTransform(BuiltinShaders.VERTEX));
    }

    [Fact]
    public void Every_engine_key_reaches_a_raylib_key()
    {
        foreach (Key key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            Assert.True(RlInput.HasKey(key), $"{key} has no raylib key");
        }
        // The loop proves only that a mapping exists; these check the target, including Digit9,
        // whose raylib name differs.
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RlInput.RaylibKey(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, RlInput.RaylibKey(Key.Z));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, RlInput.RaylibKey(Key.Digit9));
    }
}
