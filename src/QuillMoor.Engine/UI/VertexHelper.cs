using System.Numerics;
using System.Runtime.InteropServices;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

/// <summary>
/// The vertices and triangles a graphic builds before they go into its mesh. Graphics fill it in
/// <see cref="Graphic.OnPopulateMesh"/>, mesh modifiers rewrite it, then it fills the mesh. Its arrays grow and
/// are kept, so rebuilding a graphic of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    UIVertex[] vertices = new UIVertex[64];
    int[] indices = new int[96];
    Vertex[] meshVertices = new Vertex[64];
    int vertexCount;
    int indexCount;

    public int CurrentVertCount => vertexCount;

    public int CurrentIndexCount => indexCount;

    /// <summary>The vertices added so far.</summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>Three indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddVert(in UIVertex vertex)
    {
        if (vertexCount == vertices.Length)
        {
            Array.Resize(ref vertices, vertexCount * 2);
        }
        vertices[vertexCount++] = vertex;
    }

    /// <summary>Adds a triangle of vertices already added; an index outside them is an error.</summary>
    public void AddTriangle(int index0, int index1, int index2)
    {
        CheckIndex(index0);
        CheckIndex(index1);
        CheckIndex(index2);
        EnsureIndices(indexCount + 3);
        indices[indexCount] = index0;
        indices[indexCount + 1] = index1;
        indices[indexCount + 2] = index2;
        indexCount += 3;
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"a quad has 4 vertices, not {quad.Length}", nameof(quad));
        }
        int start = vertexCount;
        for (int i = 0; i < 4; i++)
        {
            AddVert(quad[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices and the triangles over them (indices count from the first of <paramref name="newVertices"/>).</summary>
    public void AddUIVertexStream(ReadOnlySpan<UIVertex> newVertices, ReadOnlySpan<int> newIndices)
    {
        if (newIndices.Length % 3 != 0)
        {
            throw new ArgumentException("index count must be a multiple of 3", nameof(newIndices));
        }
        foreach (int i in newIndices)
        {
            if ((uint)i >= (uint)newVertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(newIndices), i, $"vertex index outside the {newVertices.Length} vertices");
            }
        }
        int start = vertexCount;
        foreach (UIVertex v in newVertices)
        {
            AddVert(v);
        }
        EnsureIndices(indexCount + newIndices.Length);
        foreach (int i in newIndices)
        {
            indices[indexCount++] = start + i;
        }
    }

    /// <summary>Appends a triangle stream: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(ReadOnlySpan<UIVertex> stream)
    {
        if (stream.Length % 3 != 0)
        {
            throw new ArgumentException($"a triangle stream holds a multiple of 3 vertices, not {stream.Length}", nameof(stream));
        }
        int start = vertexCount;
        foreach (UIVertex v in stream)
        {
            AddVert(v);
        }
        EnsureIndices(indexCount + stream.Length);
        for (int i = 0; i < stream.Length; i++)
        {
            indices[indexCount++] = start + i;
        }
    }

    public void AddUIVertexTriangleStream(List<UIVertex> stream) => AddUIVertexTriangleStream(CollectionsMarshal.AsSpan(stream));

    /// <summary>Writes the content as a triangle stream (one vertex per index) into <paramref name="stream"/>, which is cleared first.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < indexCount)
        {
            stream.Capacity = indexCount;
        }
        for (int i = 0; i < indexCount; i++)
        {
            stream.Add(vertices[indices[i]]);
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        CheckIndex(index);
        vertex = vertices[index];
    }

    public void SetUIVertex(in UIVertex vertex, int index)
    {
        CheckIndex(index);
        vertices[index] = vertex;
    }

    /// <summary>Copies the content into <paramref name="mesh"/>, replacing what it held.</summary>
    public void FillMesh(Mesh mesh) => FillMesh(mesh, Color.White);

    /// <summary>As <see cref="FillMesh(Mesh)"/>, every vertex colour multiplied by <paramref name="tint"/>.</summary>
    internal void FillMesh(Mesh mesh, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (meshVertices.Length < vertexCount)
        {
            meshVertices = new Vertex[Math.Max(vertexCount, meshVertices.Length * 2)];
        }
        bool tinted = tint != Color.White;
        for (int i = 0; i < vertexCount; i++)
        {
            ref UIVertex v = ref vertices[i];
            Color c = v.color;
            meshVertices[i] = new Vertex(v.position, v.uv0, tinted ? c * tint : c);
        }
        mesh.Set(meshVertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
    }

    void CheckIndex(int index)
    {
        if ((uint)index >= (uint)vertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"vertex index outside the {vertexCount} vertices");
        }
    }

    void EnsureIndices(int length)
    {
        if (indices.Length < length)
        {
            Array.Resize(ref indices, Math.Max(length, indices.Length * 2));
        }
    }
}
