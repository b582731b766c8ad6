using Raylib_cs;

namespace QuillMoor.Engine.Raylib.Gl;

/// <summary>
/// Raw vertex arrays: one buffer of interleaved <see cref="GpuVertex"/> drawn as a plain triangle list.
/// Meshes are expanded from their indices before upload, because rlgl only draws 16-bit indices.
/// </summary>
internal static unsafe class RlBuffers
{
    /// <summary>A vertex array over a new buffer of <paramref name="capacity"/> vertices.</summary>
    public static void Create(int capacity, bool dynamic, out uint vertexArray, out uint buffer)
    {
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        buffer = Rlgl.LoadVertexBuffer(null, capacity * GpuVertex.SIZE, dynamic);
        Rlgl.SetVertexAttribute(RlPrograms.POSITION_ATTRIBUTE, 3, Rlgl.FLOAT, false, GpuVertex.SIZE, GpuVertex.POSITION_OFFSET);
        Rlgl.EnableVertexAttribute(RlPrograms.POSITION_ATTRIBUTE);
        Rlgl.SetVertexAttribute(RlPrograms.TEXCOORD_ATTRIBUTE, 2, Rlgl.FLOAT, false, GpuVertex.SIZE, GpuVertex.UV_OFFSET);
        Rlgl.EnableVertexAttribute(RlPrograms.TEXCOORD_ATTRIBUTE);
        Rlgl.SetVertexAttribute(RlPrograms.COLOR_ATTRIBUTE, 4, Rlgl.FLOAT, false, GpuVertex.SIZE, GpuVertex.COLOR_OFFSET);
        Rlgl.EnableVertexAttribute(RlPrograms.COLOR_ATTRIBUTE);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Writes vertices at a vertex offset; the buffer must be large enough.</summary>
    public static void Write(uint buffer, ReadOnlySpan<GpuVertex> vertices, int offset)
    {
        fixed (GpuVertex* p = vertices)
        {
            Rlgl.UpdateVertexBuffer(buffer, p, vertices.Length * GpuVertex.SIZE, offset * GpuVertex.SIZE);
        }
        Rlgl.DisableVertexBuffer();
    }

    public static void Draw(uint vertexArray, int first, int count)
    {
        Rlgl.EnableVertexArray(vertexArray);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    public static void Destroy(uint vertexArray, uint buffer)
    {
        if (buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }
        if (vertexArray != 0)
        {
            Rlgl.UnloadVertexArray(vertexArray);
        }
    }
}
