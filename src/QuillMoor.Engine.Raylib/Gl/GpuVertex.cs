using System.Numerics;
using System.Runtime.InteropServices;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>One vertex as the GPU reads it: position, texture coordinates, colour as four floats.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex
{
    public const int SIZE = 36;
    public const int POSITION_OFFSET = 0;
    public const int UV_OFFSET = 12;
    public const int COLOR_OFFSET = 20;

    public Vector3 position;
    public Vector2 uv;
    public Vector4 color;

    public GpuVertex(Vector3 position, Vector2 uv, Vector4 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}
