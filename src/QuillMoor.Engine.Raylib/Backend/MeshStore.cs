/*
 * Keeps one GPU vertex buffer per mesh for a given owner. Get finds or creates the MeshBuffer on
 * the mesh, and expands and uploads the vertices only when the revision differs. Sweep frees
 * buffers whose mesh has been collected, and Dispose frees those still listed.
 */
using QuillMoor.Engine.Raylib.Gl;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>
/// GPU copies of meshes that are drawn unbatched (large ones, or passes with their own vertex maths),
/// uploaded again when the mesh's revision changes and freed when the mesh is collected.
/// </summary>
internal sealed class MeshStore
{
    readonly object owner;
    readonly List<MeshBuffer> live = new();
    /// <summary>
    /// Reused by each upload and grown at least twofold: 300 indices turn 256 slots into 512.
    /// </summary>
    GpuVertex[] scratch = new GpuVertex[256];

    public MeshStore(object owner) => this.owner = owner;

    public int LiveCount => live.Count;

    /// <summary>The mesh's vertex array, holding <see cref="MeshBuffer.count"/> vertices of plain triangles.</summary>
    public MeshBuffer Get(Mesh mesh)
    {
        // A buffer left by another owner is replaced here but not freed, since it is not in this
        // store's list.
        if (mesh.BackendData is not MeshBuffer b || !ReferenceEquals(b.Owner, owner))
        {
            b = new MeshBuffer(owner, mesh);
            mesh.BackendData = b;
            live.Add(b);
        }
        if (b.vertexArray != 0 && b.revision == mesh.Revision)
        {
            return b;
        }
        int count = mesh.IndexCount;
        if (scratch.Length < count)
        {
            scratch = new GpuVertex[Math.Max(count, scratch.Length * 2)];
        }
        ReadOnlySpan<Vertex> vertices = mesh.Vertices;
        ReadOnlySpan<int> indices = mesh.Indices;
        for (int i = 0; i < count; i++)
        {
            // One vertex is written per index, so a quad with 4 vertices and 6 indices uploads 6.
            ref readonly Vertex v = ref vertices[indices[i]];
            scratch[i] = new GpuVertex(v.position, v.uv, v.color.ToVector4());
        }
        if (b.capacity < count)
        {
            // On first use both handles are 0, which Destroy skips.
            RlBuffers.Destroy(b.vertexArray, b.buffer);
            b.capacity = Math.Max(count, 64);
            RlBuffers.Create(b.capacity, dynamic: true, out b.vertexArray, out b.buffer);
        }
        RlBuffers.Write(b.buffer, scratch.AsSpan(0, count), 0);
        b.count = count;
        b.revision = mesh.Revision;
        return b;
    }

    public int Sweep()
    {
        int freed = 0;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].Source.TryGetTarget(out _))
            {
                RlBuffers.Destroy(live[i].vertexArray, live[i].buffer);
                live.RemoveAt(i);
                freed++;
            }
        }
        return freed;
    }

    public void Dispose()
    {
        foreach (MeshBuffer b in live)
        {
            RlBuffers.Destroy(b.vertexArray, b.buffer);
        }
        live.Clear();
    }
}
