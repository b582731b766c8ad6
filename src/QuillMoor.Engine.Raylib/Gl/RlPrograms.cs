using System.Numerics;
using System.Text;
using Raylib_cs;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>Raw shader program calls through rlgl.</summary>
/// <remarks>
/// rlgl binds the attribute names vertexPosition, vertexTexCoord and vertexColor to locations 0, 1 and 3
/// before linking, which is what <see cref="RlBuffers"/> feeds.
/// </remarks>
internal static unsafe class RlPrograms
{
    public const uint POSITION_ATTRIBUTE = 0;
    public const uint TEXCOORD_ATTRIBUTE = 1;
    public const uint COLOR_ATTRIBUTE = 3;

    /// <summary>
    /// Compiles and links a program. Returns 0 when either stage or the link fails; <paramref name="errors"/>
    /// then holds the compiler's messages.
    /// </summary>
    public static uint Compile(string vertexSource, string fragmentSource, out IReadOnlyList<string> errors)
    {
        byte[] vs = NullTerminated(vertexSource);
        byte[] fs = NullTerminated(fragmentSource);
        uint id;
        using (RlLog.CaptureScope capture = RlLog.Capture())
        {
            fixed (byte* v = vs)
            fixed (byte* f = fs)
            {
                id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            }
            errors = capture.Lines.ToArray();
        }
        // rlgl answers a failure with 0 or, in some paths, with its own default program.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            if (errors.Count == 0)
            {
                errors = ["the driver rejected the program without a message"];
            }
            return 0;
        }
        return id;
    }

    public static void Unload(uint program)
    {
        if (program != 0 && program != Rlgl.GetShaderIdDefault())
        {
            Rlgl.UnloadShaderProgram(program);
        }
    }

    public static int UniformLocation(uint program, string name)
    {
        byte[] n = NullTerminated(name);
        fixed (byte* p = n)
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)p);
        }
    }

    public static void Use(uint program) => Rlgl.EnableShader(program);

    public static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public static void SetInt(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    public static void SetVector2(int location, Vector2 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);

    public static void SetVector3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public static void SetVector4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    /// <summary>
    /// Uploads a System.Numerics matrix in its own memory order. rlgl reads its argument as a column-major
    /// raylib matrix, so the transpose is what arrives in memory order; GLSL then computes mvp * v as v × M.
    /// </summary>
    public static void SetMatrix(int location, in Matrix4x4 value) => Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(value));

    static byte[] NullTerminated(string s)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
