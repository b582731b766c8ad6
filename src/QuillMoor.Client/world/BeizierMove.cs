using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Moves an object along a Bezier curve through a path's control points at constant speed. The curve is
/// sampled (De Casteljau) into <see cref="BzrPathInfo.precision"/> straight pieces, each given a share of
/// the path's time in proportion to its length. A frame advances at most one piece.
/// </summary>
public sealed class BeizierMove : Component
{
    /// <summary>The path played on the main camera when the component starts, if there is one.</summary>
    public const string START_PATH = "test";

#pragma warning disable IDE1006 // names fixed by the script contract
    public bool playMove;
    public Transform? target;
    public BzrPathInfo[] pathInfoList = [];
    public Action? moveCallBack;
    public Action<int>? moveEndCallBack;
    BzrPathInfo? _curPathInfo;
    readonly List<Vector3> _pathList = new();
    readonly List<Quaternion> _rotationList = new();
    float _totalMoveTime = 3f;
    float _curMoveUseTime;
    int _precision = 25;
    List<BzrNode> _nodeList = new();
    BzrNode? _curMoveNode;
#pragma warning restore IDE1006

    readonly List<Vector3> pointScratch = new();
    readonly List<Quaternion> rotationScratch = new();

    /// <summary>The sampled pieces of the path playing (or played last).</summary>
    public IReadOnlyList<BzrNode> Nodes => _nodeList;

    /// <summary>Moves <paramref name="targetObject"/> along the path named <paramref name="pathName"/> (or the one chosen last, when no path has that name).</summary>
    [LuaExport]
    public void ShowCameraMove(SceneObject? targetObject, string pathName, Action<int>? endCallBack, Action? moveCall)
    {
        target = targetObject?.Transform;
        moveEndCallBack = endCallBack;
        moveCallBack = moveCall;
        playMove = false;
        BzrPathInfo? chosen = Array.Find(pathInfoList, p => p.name == pathName);
        if (chosen != null)
        {
            _curPathInfo = chosen;
        }
        if (_curPathInfo == null)
        {
            return;
        }
        if (Build())
        {
            MoveStart();
        }
    }

    /// <summary>Starts the built path from its first piece.</summary>
    [LuaExport]
    public void MoveStart()
    {
        if (_nodeList.Count == 0)
        {
            return;
        }
        _curMoveNode = _nodeList[0];
        _curMoveUseTime = 0;
        if (target != null)
        {
            target.Position = _curMoveNode.p_start;
            target.Rotation = _curMoveNode.q_start;
        }
        playMove = true;
    }

    /// <summary>Pauses the move where it is.</summary>
    [LuaExport]
    public void MoveStop() => playMove = false;

    /// <summary>Puts the target on the current piece's end and reports the end (1) to the end callback.</summary>
    [LuaExport]
    public void MoveEnd()
    {
        if (_curMoveNode != null && target != null)
        {
            target.Position = _curMoveNode.p_end;
        }
        Action<int>? callback = moveEndCallBack;
        if (callback != null)
        {
            target = null;
            moveEndCallBack = null;
            callback(1);
        }
        playMove = false;
        _curMoveUseTime = 0;
    }

    /// <summary>The point of the Bezier curve with these control points at <paramref name="t"/> (De Casteljau).</summary>
    public static Vector3 GetPoint(IReadOnlyList<Vector3> points, float t) => GetPoint(points, t, new List<Vector3>());

    /// <summary>The rotation along the control rotations at <paramref name="t"/>, by repeated linear quaternion interpolation.</summary>
    public static Quaternion GetRotation(IReadOnlyList<Quaternion> rotations, float t) => GetRotation(rotations, t, new List<Quaternion>());

    protected override void Start()
    {
        _nodeList ??= new List<BzrNode>();
        Transform? camera = World?.Graphics.MainCamera?.Transform;
        if (camera != null && Array.Exists(pathInfoList, p => p.name == START_PATH))
        {
            ShowCameraMove(camera.SceneObject, START_PATH, null, null);
        }
    }

    protected override void Update()
    {
        if (!playMove || target == null || _curMoveNode == null || World == null)
        {
            return;
        }
        _curMoveUseTime += World.Time.DeltaTime;
        if (_curMoveUseTime >= _curMoveNode.t_start + _curMoveNode.useTime)
        {
            if (_curMoveNode.nextNode == null)
            {
                MoveEnd();
                return;
            }
            _curMoveNode = _curMoveNode.nextNode;
        }
        BzrNode node = _curMoveNode;
        float f = node.useTime > 0 ? Math.Clamp((_curMoveUseTime - node.t_start) / node.useTime, 0f, 1f) : 1f;
        target.Position = Vector3.Lerp(node.p_start, node.p_end, f);
        target.Rotation = Quaternion.Lerp(node.q_start, node.q_end, f);
        moveCallBack?.Invoke();
    }

    bool Build()
    {
        BzrPathInfo? path = _curPathInfo;
        if (path == null)
        {
            Log.Error("当前缓动路径不能为空！");
            return false;
        }
        _pathList.Clear();
        _rotationList.Clear();
        foreach (Transform point in path.posList)
        {
            _pathList.Add(point.Position);
            _rotationList.Add(point.Rotation);
        }
        if (_pathList.Count < 2)
        {
            Log.Error("贝塞尔曲线控制点不能小于2" + _pathList.Count);
            return false;
        }
        // A path authored without pieces still needs one to move along.
        _precision = Math.Max(1, path.precision);
        _totalMoveTime = path.moveTime;

        var samples = new Vector3[_precision + 1];
        var turns = new Quaternion[_precision + 1];
        for (int i = 0; i < _precision; i++)
        {
            float t = (float)i / _precision;
            samples[i] = GetPoint(_pathList, t, pointScratch);
            turns[i] = GetRotation(_rotationList, t, rotationScratch);
        }
        samples[_precision] = _pathList[^1];
        turns[_precision] = _rotationList[^1];

        _nodeList = new List<BzrNode>(_precision);
        float total = 0;
        for (int i = 0; i < _precision; i++)
        {
            var node = new BzrNode
            {
                index = i,
                p_start = samples[i],
                p_end = samples[i + 1],
                q_start = turns[i],
                q_end = turns[i + 1],
                dis = Vector3.Distance(samples[i], samples[i + 1]),
            };
            total += node.dis;
            _nodeList.Add(node);
        }
        float start = 0;
        for (int i = 0; i < _nodeList.Count; i++)
        {
            BzrNode node = _nodeList[i];
            // All control points in one place: no length to share the time by, so the pieces share it evenly.
            node.useTime = total > 0 ? node.dis / total * _totalMoveTime : _totalMoveTime / _nodeList.Count;
            node.t_start = start;
            start += node.useTime;
            node.nextNode = i + 1 < _nodeList.Count ? _nodeList[i + 1] : null;
        }
        return true;
    }

    static Vector3 GetPoint(IReadOnlyList<Vector3> points, float t, List<Vector3> work)
    {
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }
        if (points.Count == 1)
        {
            return points[0];
        }
        work.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            work.Add(points[i]);
        }
        while (work.Count > 2)
        {
            for (int i = 0; i < work.Count - 1; i++)
            {
                work[i] = Vector3.Lerp(work[i], work[i + 1], t);
            }
            work.RemoveAt(work.Count - 1);
        }
        return Vector3.Lerp(work[0], work[1], t);
    }

    static Quaternion GetRotation(IReadOnlyList<Quaternion> rotations, float t, List<Quaternion> work)
    {
        if (rotations.Count == 0)
        {
            return Quaternion.Identity;
        }
        if (rotations.Count == 1)
        {
            return rotations[0];
        }
        work.Clear();
        for (int i = 0; i < rotations.Count; i++)
        {
            work.Add(rotations[i]);
        }
        while (work.Count > 2)
        {
            for (int i = 0; i < work.Count - 1; i++)
            {
                work[i] = Quaternion.Lerp(work[i], work[i + 1], t);
            }
            work.RemoveAt(work.Count - 1);
        }
        return Quaternion.Lerp(work[0], work[1], t);
    }
}
