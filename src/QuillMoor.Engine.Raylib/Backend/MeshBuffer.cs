/*
 * Ties a mesh to its GPU handles, with the size and revision that MeshStore compares before
 * uploading again.
 */
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Raylib.Backend;

/// <summary>The GPU copy of one mesh, kept in <see cref="Mesh.BackendData"/>.</summary>
internal sealed class MeshBuffer
{
    public MeshBuffer(object owner, Mesh mesh)
    {
        Owner = owner;
        Source = new WeakReference<Mesh>(mesh);
    }

    public object Owner { get; }

    /// <summary>
    /// Weak, so the store's list doesn't keep the mesh alive and Sweep can notice its collection.
    /// </summary>
    public WeakReference<Mesh> Source { get; }

    public uint vertexArray;
    public uint buffer;
    public int capacity;
    public int count;
    public int revision = int.MinValue;
}
