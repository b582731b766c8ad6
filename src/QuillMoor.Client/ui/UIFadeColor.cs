using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.UI;

/// <summary>
/// A multi-stop linear colour gradient at any angle across a user-interface graphic. The toolkit blends
/// vertex colours only linearly inside a triangle, so every triangle is first cut along the lines where
/// interior stops lie, the pieces are fanned round their centres, their texture coordinates recomputed
/// from the original (right-angled) triangle, and every vertex then coloured from the stops.
/// </summary>
public sealed partial class UIFadeColor : BaseMeshEffect
{
    const float EPSILON = 0.000001f;

    /// <summary>Gradient direction in degrees (0 towards +x, counter-clockwise).</summary>
    public int angle;

    /// <summary>Stops in ascending distance, the first at 0 and the last at 1 by convention.</summary>
    public List<FadeInfo> fade_info_list = [new FadeInfo(0f), new FadeInfo(1f)];

    /// <summary>Vertices produced last time: the starting capacity of the next output.</summary>
    public int last_stream_vertex_count = 100;
    Vector2 pos_sort_center_pos;
    readonly List<UIVertex> input_stream = new();
    readonly List<CutLineData> cut_lines = new();
    readonly List<Vector2> remaining = new(3);
    readonly List<Vector2> piece = new();
    readonly Comparison<Vector2> sort_by_angle;

    public UIFadeColor() => sort_by_angle = PosSortFunc;

    /// <summary>Sets the angle and the stops (in the given order) and rebuilds the graphic.</summary>
    public void SetFadeInfoList(int fade_angle, IEnumerable<FadeInfo> info_array)
    {
        ArgumentNullException.ThrowIfNull(info_array);
        angle = fade_angle;
        fade_info_list = new List<FadeInfo>(info_array);
        Graphic?.SetVerticesDirty();
    }

    /// <summary>Sets the angle and the stops from a list of <c>UIFadeColorStop</c> objects, in list order.</summary>
    [LuaExport("SetFadeInfoList")]
    public void SetFadeInfoListFromScript(int fade_angle, LuaTable info_array)
    {
        var stops = new List<FadeInfo>();
        for (long i = 1; i <= info_array.Length; i++)
        {
            if (info_array[i] is not FadeInfo stop)
            {
                Log.Error("UIFadeColor.SetFadeInfoList: entry " + i + " is not a UIFadeColorStop");
                return;
            }
            stops.Add(stop);
        }
        SetFadeInfoList(fade_angle, stops);
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled || fade_info_list.Count < 2)
        {
            return;
        }
        float radians = angle * MathF.PI / 180f;
        Vector2 dir = Vector2.Normalize(new Vector2(MathF.Cos(radians), MathF.Sin(radians)));
        ReadOnlySpan<UIVertex> vertices = vertexHelper.Vertices;
        if (vertices.Length == 0)
        {
            return;
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (UIVertex v in vertices)
        {
            min = Vector2.Min(min, Flat(v));
            max = Vector2.Max(max, Flat(v));
        }
        Vector2 middle = (min + max) / 2f;
        float f = 0f;
        foreach (UIVertex v in vertices)
        {
            f = MathF.Max(f, MathF.Abs(Vector2.Dot(Flat(v) - middle, dir)));
        }
        Vector2 start = middle - dir * f, end = middle + dir * f;
        var gradient = new Gradient(start, dir, Vector2.Distance(start, end));

        vertexHelper.GetUIVertexStream(input_stream);
        var output = new List<UIVertex>(Math.Max(last_stream_vertex_count, input_stream.Count));
        for (int t = 0; t + 2 < input_stream.Count; t += 3)
        {
            CutTriangle(input_stream[t], input_stream[t + 1], input_stream[t + 2], start, end, dir, gradient, output);
        }
        last_stream_vertex_count = output.Count;
        for (int i = 0; i < output.Count; i++)
        {
            UIVertex v = output[i];
            v.color = ColorAt(gradient.Position(Flat(v)));
            output[i] = v;
        }
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(output);
    }

    void CutTriangle(UIVertex v0, UIVertex v1, UIVertex v2, Vector2 start, Vector2 end, Vector2 dir, Gradient gradient, List<UIVertex> output)
    {
        cut_lines.Clear();
        Vector2 p0 = Flat(v0), p1 = Flat(v1), p2 = Flat(v2);
        for (int k = 1; k < fade_info_list.Count - 1; k++)
        {
            float dist = fade_info_list[k].normalized_dist;
            Vector2 linePos = Vector2.Lerp(start, end, dist);
            var record = new CutLineData(dist);
            AddHit(record, p0, p1, linePos, dir);
            AddHit(record, p0, p2, linePos, dir);
            AddHit(record, p1, p2, linePos, dir);
            if (record.pos_array.Count > 0)
            {
                cut_lines.Add(record);
            }
        }
        if (cut_lines.Count == 0)
        {
            output.Add(v0);
            output.Add(v1);
            output.Add(v2);
            return;
        }
        int records = cut_lines.Count;
        cut_lines.Add(new CutLineData(1.1f));
        remaining.Clear();
        remaining.Add(p0);
        remaining.Add(p1);
        remaining.Add(p2);
        var created = new List<UIVertex>(12 * records + 12);
        for (int r = 0; r < cut_lines.Count; r++)
        {
            CutLineData record = cut_lines[r];
            piece.Clear();
            for (int i = remaining.Count - 1; i >= 0; i--)
            {
                if (gradient.Position(remaining[i]) < record.normalized_dist)
                {
                    piece.Add(remaining[i]);
                    remaining.RemoveAt(i);
                }
            }
            piece.AddRange(record.pos_array);
            if (r > 0)
            {
                piece.AddRange(cut_lines[r - 1].pos_array);
            }
            RecalVerticesStreamList(piece, created);
        }
        RecalVerticesUV(v0, v1, v2, created);
        output.AddRange(created);
    }

    static void AddHit(CutLineData record, Vector2 a, Vector2 b, Vector2 linePos, Vector2 dir)
    {
        if (CalLineAndSegmentMeetPos(a, b, linePos, dir, out Vector2 hit) && !record.pos_array.Contains(hit))
        {
            record.pos_array.Add(hit);
        }
    }

    /// <summary>
    /// Where the segment crosses the line through <paramref name="line_pos"/> perpendicular to
    /// <paramref name="line_vertical_dir"/>; false when parallel or when the crossing is outside the segment.
    /// </summary>
    public static bool CalLineAndSegmentMeetPos(Vector2 segment_pos1, Vector2 segment_pos2, Vector2 line_pos, Vector2 line_vertical_dir, out Vector2 ret_pos)
    {
        Vector2 s1 = segment_pos1, s2 = segment_pos2, l = line_pos, d = line_vertical_dir;
        ret_pos = Vector2.Zero;
        Vector2 along = s2 - s1;
        if (along == Vector2.Zero || MathF.Abs(Vector2.Dot(Vector2.Normalize(along), d)) < EPSILON)
        {
            return false;
        }
        float x, y;
        if (MathF.Abs(s1.X - s2.X) < EPSILON)
        {
            x = s1.X;
            y = l.Y - d.X * (x - l.X) / d.Y;
        }
        else if (MathF.Abs(s2.Y - s1.Y) < EPSILON)
        {
            y = s1.Y;
            x = l.X - d.Y * (y - l.Y) / d.X;
        }
        else
        {
            float k = s1.Y * s2.X - s1.X * s2.Y, delta = s1.X - s2.X;
            if (MathF.Abs(d.Y) < EPSILON)
            {
                x = l.X;
                y = (-k - (s2.Y - s1.Y) * x) / delta;
            }
            else
            {
                float mu = -d.X / d.Y, beta = l.Y - l.X * mu;
                x = (-k / delta - beta) / ((s2.Y - s1.Y) / delta + mu);
                y = beta + mu * x;
            }
        }
        ret_pos = new Vector2(x, y);
        return x >= MathF.Min(s1.X, s2.X) && x <= MathF.Max(s1.X, s2.X) && y >= MathF.Min(s1.Y, s2.Y) && y <= MathF.Max(s1.Y, s2.Y);
    }

    /// <summary>Fans the piece's points, sorted clockwise from +x, round their mean.</summary>
    public void RecalVerticesStreamList(List<Vector2> pos_list, List<UIVertex> vertex_stream_list)
    {
        if (pos_list.Count == 0)
        {
            return;
        }
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in pos_list)
        {
            sum += p;
        }
        pos_sort_center_pos = sum / pos_list.Count;
        pos_list.Sort(sort_by_angle);
        var centre = new UIVertex(new Vector3(pos_sort_center_pos, 0f), default, Vector2.Zero);
        for (int i = 0; i < pos_list.Count; i++)
        {
            vertex_stream_list.Add(centre);
            vertex_stream_list.Add(new UIVertex(new Vector3(pos_list[i], 0f), default, Vector2.Zero));
            vertex_stream_list.Add(new UIVertex(new Vector3(pos_list[(i + 1) % pos_list.Count], 0f), default, Vector2.Zero));
        }
    }

    /// <summary>Clockwise from +x: the angle from the point (seen from the centre) to +x, in 0..360.</summary>
    public int PosSortFunc(Vector2 pos_a, Vector2 pos_b) => Key(pos_a).CompareTo(Key(pos_b));

    float Key(Vector2 p)
    {
        Vector2 d = p - pos_sort_center_pos;
        float key = -MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return key < 0f ? key + 360f : key;
    }

    /// <summary>Texture coordinates of the new vertices from the original triangle, taken as right-angled with legs along the texture axes.</summary>
    public static void RecalVerticesUV(UIVertex tri_v1, UIVertex tri_v2, UIVertex tri_v3, List<UIVertex> stream_list)
    {
        Vector3 p1 = tri_v1.position, p2 = tri_v2.position, p3 = tri_v3.position;
        UIVertex c, a, b;
        if (MathF.Abs(Vector3.Dot(p1 - p2, p1 - p3)) < EPSILON)
        {
            (c, a, b) = (tri_v1, tri_v2, tri_v3);
        }
        else if (MathF.Abs(Vector3.Dot(p1 - p2, p2 - p3)) < EPSILON)
        {
            (c, a, b) = (tri_v2, tri_v3, tri_v1);
        }
        else
        {
            (c, a, b) = (tri_v3, tri_v1, tri_v2);
        }
        UIVertex uEnd, vEnd;
        if (MathF.Abs(c.uv0.X - a.uv0.X) < EPSILON)
        {
            (uEnd, vEnd) = (b, a);
        }
        else
        {
            (uEnd, vEnd) = (a, b);
        }
        Vector3 uLeg = uEnd.position - c.position, vLeg = vEnd.position - c.position;
        float uLength = uLeg.Length(), vLength = vLeg.Length();
        for (int i = 0; i < stream_list.Count; i++)
        {
            UIVertex p = stream_list[i];
            Vector3 fromC = p.position - c.position;
            float fu = uLength > 0f ? Math.Clamp(MathF.Abs(Vector3.Dot(uLeg / uLength, fromC)) / uLength, 0f, 1f) : 0f;
            float fv = vLength > 0f ? Math.Clamp(MathF.Abs(Vector3.Dot(vLeg / vLength, fromC)) / vLength, 0f, 1f) : 0f;
            p.uv0 = new Vector2(c.uv0.X + (uEnd.uv0.X - c.uv0.X) * fu, c.uv0.Y + (vEnd.uv0.Y - c.uv0.Y) * fv);
            stream_list[i] = p;
        }
    }

    /// <summary>The stops' blend at a normalised position; a position on a stop takes that stop's colour.</summary>
    Color32 ColorAt(float p)
    {
        FadeInfo low = fade_info_list[0], high = fade_info_list[^1];
        foreach (FadeInfo s in fade_info_list)
        {
            if (s.normalized_dist <= p && s.normalized_dist > low.normalized_dist)
            {
                low = s;
            }
            if (s.normalized_dist >= p && s.normalized_dist < high.normalized_dist)
            {
                high = s;
            }
        }
        float span = high.normalized_dist - low.normalized_dist;
        float t = span > 0f ? Math.Clamp((p - low.normalized_dist) / span, 0f, 1f) : 0f;
        return new Color32(Blend(low.color.r, high.color.r, t), Blend(low.color.g, high.color.g, t), Blend(low.color.b, high.color.b, t), Blend(low.color.a, high.color.a, t));
    }

    static byte Blend(byte from, byte to, float t) => (byte)(from + (to - from) * t);

    static Vector2 Flat(UIVertex v) => new(v.position.X, v.position.Y);

    /// <summary>Normalised positions along the gradient; a gradient of length 0 puts everything at its start.</summary>
    readonly struct Gradient(Vector2 start, Vector2 dir, float length)
    {
        public float Position(Vector2 point) => length > 0f ? Vector2.Dot(point - start, dir) / length : 0f;
    }
}
