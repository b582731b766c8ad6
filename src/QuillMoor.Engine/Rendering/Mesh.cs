using System.Numerics;

namespace QuillMoor.Engine.Rendering;

/// <summary>One vertex of a mesh: position, texture coordinates and colour.</summary>
public struct Vertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color color;

    public Vertex(Vector3 position, Vector2 uv, Color color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

/// <summary>
/// Triangles of coloured, textured vertices. Filled by code (sprites, user-interface graphics, effects);
/// the renderer uploads it again when <see cref="Revision"/> changes.
/// </summary>
public sealed class Mesh
{
    Vertex[] vertices = new Vertex[16];
    int[] indices = new int[24];

    public string Name { get; set; } = "";

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int Revision { get; private set; }

    /// <summary>Owned by the renderer backend.</summary>
    public object? BackendData { get; set; }

    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>Three indices per triangle, counter-clockwise or not: nothing is culled.</summary>
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Revision++;
    }

    public void Set(ReadOnlySpan<Vertex> newVertices, ReadOnlySpan<int> newIndices)
    {
        if (newIndices.Length % 3 != 0)
        {
            throw new ArgumentException("index count must be a multiple of 3", nameof(newIndices));
        }
        foreach (int i in newIndices)
        {
            if ((uint)i >= (uint)newVertices.Length)
            {
                throw new ArgumentException($"index {i} is outside the {newVertices.Length} vertices", nameof(newIndices));
            }
        }
        Ensure(ref vertices, newVertices.Length);
        Ensure(ref indices, newIndices.Length);
        newVertices.CopyTo(vertices);
        newIndices.CopyTo(indices);
        VertexCount = newVertices.Length;
        IndexCount = newIndices.Length;
        Revision++;
    }

    /// <summary>Replaces every vertex's colour (one per vertex, in vertex order); the renderer uploads the change.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != VertexCount)
        {
            throw new ArgumentException($"{colors.Length} colours for {VertexCount} vertices", nameof(colors));
        }
        for (int i = 0; i < colors.Length; i++)
        {
            vertices[i].color = colors[i];
        }
        Revision++;
    }

    /// <summary>Appends a quad (corners in order bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Vertex bl, Vertex tl, Vertex tr, Vertex br)
    {
        Ensure(ref vertices, VertexCount + 4);
        Ensure(ref indices, IndexCount + 6);
        int v = VertexCount;
        vertices[v] = bl;
        vertices[v + 1] = tl;
        vertices[v + 2] = tr;
        vertices[v + 3] = br;
        indices[IndexCount] = v;
        indices[IndexCount + 1] = v + 1;
        indices[IndexCount + 2] = v + 2;
        indices[IndexCount + 3] = v + 2;
        indices[IndexCount + 4] = v + 3;
        indices[IndexCount + 5] = v;
        VertexCount += 4;
        IndexCount += 6;
        Revision++;
    }

    /// <summary>A quad of the given size centred on <paramref name="pivot"/> (0..1 of the size), with full UVs.</summary>
    public static Mesh CreateQuad(Vector2 size, Vector2 pivot, Color color)
    {
        var mesh = new Mesh { Name = "quad" };
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        mesh.AddQuad(
            new Vertex(new Vector3(x0, y0, 0), new Vector2(0, 0), color),
            new Vertex(new Vector3(x0, y1, 0), new Vector2(0, 1), color),
            new Vertex(new Vector3(x1, y1, 0), new Vector2(1, 1), color),
            new Vertex(new Vector3(x1, y0, 0), new Vector2(1, 0), color));
        return mesh;
    }

    static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            Array.Resize(ref array, Math.Max(length, array.Length * 2));
        }
    }
}
