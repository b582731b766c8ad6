using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.UI;

/// <summary>
/// Recolours a mesh that is rebuilt every frame (the skeletal characters) just before each camera draws it:
/// every gradient runs along its own direction across the mesh, and a vertex takes the mean colour of the
/// gradients at its place and the smallest of their alphas.
/// </summary>
/// <remarks>
/// The per-vertex arrays are sized again only when the vertex count changes or new gradients arrive; the
/// position list is reused, so a steady mesh is recoloured without allocating. When every vertex lies at
/// the same distance along a gradient, that gradient is read at its start.
/// </remarks>
public sealed class SkeletonFadeColor : Component
{
    /// <summary>One gradient and the extent of the mesh along its direction in the last draw.</summary>
    public sealed class FadeInfo
    {
        /// <summary>Direction in degrees, 0 towards world +x, counter-clockwise.</summary>
        public int angle;
        public Gradient gradient = new();
        public float local_max_fade_dist;
        public float local_min_fade_dist;
        public float[] local_fade_dist_array = [];
    }

    public FadeInfo[]? fade_info_array;
    public MeshRenderer? mesh_filter_comp;
    public bool is_recal_stack_memory = true;
    public readonly List<Vector3> mesh_vertex_list = new();
    public Color[] mesh_color_array = [];

    protected override void Start() => mesh_filter_comp = GetComponent<MeshRenderer>();

    /// <summary>One gradient per pair of angle and gradient; missing or unequal arrays are logged and change nothing.</summary>
    public void SetFadeInfo(int[]? angle_array, Gradient[]? gradient_array)
    {
        if (angle_array == null || gradient_array == null)
        {
            Log.Error("SkeletonFadeColor Set Info Fail");
            return;
        }
        if (angle_array.Length != gradient_array.Length)
        {
            Log.Error("SkeletonFadeColor Count Must Be Same!");
            return;
        }
        var infos = new FadeInfo[angle_array.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            infos[i] = new FadeInfo { angle = angle_array[i], gradient = gradient_array[i] };
        }
        fade_info_array = infos;
        is_recal_stack_memory = true;
    }

    protected override void OnWillRenderObject(Camera camera)
    {
        FadeInfo[]? infos = fade_info_array;
        Mesh? mesh = mesh_filter_comp?.Mesh;
        if (infos == null || infos.Length == 0 || mesh == null)
        {
            return;
        }
        ReadOnlySpan<Vertex> vertices = mesh.Vertices;
        int count = vertices.Length;
        mesh_vertex_list.Clear();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            Vector3 p = vertices[i].position;
            mesh_vertex_list.Add(p);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (count != mesh_color_array.Length || is_recal_stack_memory)
        {
            if (mesh_color_array.Length != count)
            {
                mesh_color_array = new Color[count];
            }
            foreach (FadeInfo info in infos)
            {
                if (info.local_fade_dist_array.Length != count)
                {
                    info.local_fade_dist_array = new float[count];
                }
            }
            is_recal_stack_memory = false;
        }
        if (count == 0)
        {
            return;
        }

        Vector3 centre = (min + max) * 0.5f;
        Quaternion toLocal = Quaternion.Inverse(Transform.Rotation);
        foreach (FadeInfo info in infos)
        {
            float radians = info.angle * MathF.PI / 180f;
            Vector3 direction = Vector3.Transform(new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f), toLocal);
            float lowest = float.MaxValue, highest = float.MinValue;
            float[] distances = info.local_fade_dist_array;
            for (int i = 0; i < count; i++)
            {
                float d = Vector3.Dot(mesh_vertex_list[i] - centre, direction);
                distances[i] = d;
                lowest = MathF.Min(lowest, d);
                highest = MathF.Max(highest, d);
            }
            info.local_min_fade_dist = lowest;
            info.local_max_fade_dist = highest;
        }

        for (int i = 0; i < count; i++)
        {
            float r = 0f, g = 0f, b = 0f, a = float.MaxValue;
            foreach (FadeInfo info in infos)
            {
                float extent = info.local_max_fade_dist - info.local_min_fade_dist;
                float t = extent > 0f ? (info.local_fade_dist_array[i] - info.local_min_fade_dist) / extent : 0f;
                Color c = info.gradient.Evaluate(t);
                r += c.r;
                g += c.g;
                b += c.b;
                a = MathF.Min(a, c.a);
            }
            mesh_color_array[i] = new Color(r / infos.Length, g / infos.Length, b / infos.Length, a);
        }
        mesh.SetColors(mesh_color_array);
    }
}
