using Raylib_cs;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>Raw fixed-function state through rlgl.</summary>
internal static class RlState
{
    /// <summary>2-D drawing: nothing is culled (meshes may wind either way) and draw order replaces depth.</summary>
    public static void Reset2D()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
    }

    public static void Viewport(int x, int y, int width, int height) => Rlgl.Viewport(x, y, width, height);

    /// <summary>Confines clears and draws to a rectangle, origin at the bottom left as GL counts it.</summary>
    public static void Scissor(int x, int y, int width, int height)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    public static void NoScissor() => Rlgl.DisableScissorTest();

    public static void Clear(Color color)
    {
        Rlgl.ClearColor(color.R8, color.G8, color.B8, color.A8);
        Rlgl.ClearScreenBuffers();
    }

    public static void SetBlend(Rendering.BlendMode blend)
    {
        if (blend == Rendering.BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(blend switch
        {
            Rendering.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
            Rendering.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
            _ => Raylib_cs.BlendMode.Alpha,
        });
    }

    public static void Unbind() => Rlgl.DisableShader();
}
