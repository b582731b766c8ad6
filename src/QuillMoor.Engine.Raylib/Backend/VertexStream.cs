using System.Numerics;
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>
/// The buffer that batched draws and blits stream through. Vertices gather in a managed array; a flush
/// writes them behind the previous flush of the frame (so the GPU is not made to wait for a region it
/// is still reading) and wraps to the start when the buffer is full.
/// </summary>
internal sealed class VertexStream
{
    public const int CAPACITY = 65536;

    readonly GpuVertex[] staging = new GpuVertex[CAPACITY];
    readonly uint vertexArray;
    readonly uint buffer;
    int pending;
    int gpuOffset;

    public VertexStream() => RlBuffers.Create(CAPACITY, dynamic: true, out vertexArray, out buffer);

    public int Pending => pending;

    public bool HasRoom(int vertices) => pending + vertices <= CAPACITY;

    /// <summary>Appends a mesh's triangles with positions already multiplied by an affine <paramref name="mvp"/>.</summary>
    public void AppendTransformed(Mesh mesh, in Matrix4x4 mvp)
    {
        ReadOnlySpan<Vertex> vertices = mesh.Vertices;
        ReadOnlySpan<int> indices = mesh.Indices;
        Span<GpuVertex> into = staging.AsSpan(pending, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            ref readonly Vertex v = ref vertices[indices[i]];
            into[i] = new GpuVertex(Vector3.Transform(v.position, mvp), v.uv, v.color.ToVector4());
        }
        pending += indices.Length;
    }

    /// <summary>Appends a quad covering clip space, texture coordinates 0..1, white.</summary>
    public void AppendFullScreenQuad()
    {
        var white = Vector4.One;
        Span<GpuVertex> into = staging.AsSpan(pending, 6);
        into[0] = new GpuVertex(new Vector3(-1, -1, 0), new Vector2(0, 0), white);
        into[1] = new GpuVertex(new Vector3(-1, 1, 0), new Vector2(0, 1), white);
        into[2] = new GpuVertex(new Vector3(1, 1, 0), new Vector2(1, 1), white);
        into[3] = into[2];
        into[4] = new GpuVertex(new Vector3(1, -1, 0), new Vector2(1, 0), white);
        into[5] = into[0];
        pending += 6;
    }

    /// <summary>Uploads and draws what is pending with the program that is in use.</summary>
    public void Draw()
    {
        if (pending == 0)
        {
            return;
        }
        if (gpuOffset + pending > CAPACITY)
        {
            gpuOffset = 0;
        }
        RlBuffers.Write(buffer, staging.AsSpan(0, pending), gpuOffset);
        RlBuffers.Draw(vertexArray, gpuOffset, pending);
        gpuOffset += pending;
        pending = 0;
    }

    public void Discard() => pending = 0;

    public void Dispose() => RlBuffers.Destroy(vertexArray, buffer);
}
