using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Plays authored camera paths made of straight and arc pieces. The pieces' points are objects under this
/// component's object, which is placed on the target (and turned round for a reverse play) when a play
/// starts and put back at the origin when it ends. The callback hears 1 when a path played to its end,
/// 0 when it could not be played.
/// </summary>
public sealed class CameraMoveConfigManager : Component
{
    /// <summary>One piece of a path: a straight line, or an arc around <see cref="centerPos"/>.</summary>
    public sealed class Node
    {
        public const int TYPE_LINE = 0;
        public const int TYPE_ARC = 1;

#pragma warning disable IDE1006 // names fixed by the authored paths
        public int type = TYPE_LINE;
        public Transform? startPos;
        public Transform? endPos;
        public Transform? centerPos;

        /// <summary>Seconds; a piece of 0 or less ends the path before it.</summary>
        public float moveTime = 0.1f;
#pragma warning restore IDE1006
    }

    /// <summary>A named path of pieces.</summary>
    public sealed class PathInfo
    {
#pragma warning disable IDE1006 // names fixed by the authored paths
        public string name = "";
        public Node[] nodeList = [];
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // names fixed by the script contract
    public bool playMove;
    public Transform? target;
    public bool isReverse;
    public string showName = "";
    public PathInfo[] pathList = [];
    public PathInfo? curMovePathInfo;
    public int curMoveNodeIndex;
    public Node? curMoveNode;
    public float cameraMoveTimeUse;
    public Action<int>? moveEndCallBack;
    public Transform? mainCamera;
#pragma warning restore IDE1006

    bool missingReported;

    /// <summary>Plays the path named <paramref name="pathName"/> on <paramref name="camera"/>, placed at <paramref name="targetObject"/> when one is given.</summary>
    [LuaExport]
    public void ShowCameraMove(SceneObject? camera, string pathName, Action<int>? callback, SceneObject? targetObject, bool reverse)
    {
        mainCamera = camera?.Transform;
        showName = pathName;
        moveEndCallBack = callback;
        target = targetObject?.Transform;
        isReverse = reverse;
        curMovePathInfo = null;
        curMoveNode = null;
        cameraMoveTimeUse = 0;
        missingReported = false;
        playMove = true;
    }

    protected override void Update()
    {
        if (mainCamera == null || !playMove || World == null)
        {
            return;
        }
        if (curMoveNode == null && !BeginPlay())
        {
            return;
        }
        Node node = curMoveNode!;
        cameraMoveTimeUse += World.Time.DeltaTime;
        if (cameraMoveTimeUse < node.moveTime)
        {
            Place(node, cameraMoveTimeUse / node.moveTime);
            return;
        }
        Place(node, 1f);
        cameraMoveTimeUse = 0;
        PathInfo path = curMovePathInfo!;
        int next = curMoveNodeIndex + 1;
        if (next < path.nodeList.Length && path.nodeList[next].moveTime > 0)
        {
            curMoveNodeIndex = next;
            curMoveNode = path.nodeList[next];
            return;
        }
        EndPlay();
    }

    /// <summary>The first update of a play: place this object, find the path; false while there is nothing to play.</summary>
    bool BeginPlay()
    {
        if (curMovePathInfo == null)
        {
            if (target != null)
            {
                Transform.Position = target.Position;
            }
            Transform.Rotation = isReverse ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            curMovePathInfo = Array.Find(pathList, p => p.name == showName);
            if (curMovePathInfo == null)
            {
                if (!missingReported)
                {
                    missingReported = true;
                    moveEndCallBack?.Invoke(0);
                }
                return false;
            }
        }
        PathInfo path = curMovePathInfo;
        if (path.nodeList.Length == 0 || path.nodeList[0].moveTime <= 0)
        {
            playMove = false;
            curMovePathInfo = null;
            Action<int>? callback = moveEndCallBack;
            moveEndCallBack = null;
            callback?.Invoke(0);
            return false;
        }
        curMoveNodeIndex = 0;
        curMoveNode = path.nodeList[0];
        cameraMoveTimeUse = 0;
        return true;
    }

    void Place(Node node, float f)
    {
        if (node.startPos == null || node.endPos == null)
        {
            return;
        }
        Vector3 start = node.startPos.Position, end = node.endPos.Position;
        if (node.type == Node.TYPE_ARC && node.centerPos != null)
        {
            Vector3 centre = node.centerPos.Position;
            mainCamera!.Position = centre + Slerp(start - centre, end - centre, f);
        }
        else
        {
            mainCamera!.Position = Vector3.Lerp(start, end, f);
        }
        mainCamera.Rotation = Quaternion.Lerp(node.startPos.Rotation, node.endPos.Rotation, f);
    }

    void EndPlay()
    {
        curMoveNode = null;
        curMovePathInfo = null;
        playMove = false;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Action<int>? callback = moveEndCallBack;
        if (callback != null)
        {
            isReverse = false;
            target = null;
            moveEndCallBack = null;
            callback(1);
        }
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns at an even rate, the length changes linearly.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float f)
    {
        float fromLength = from.Length(), toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f)
        {
            return Vector3.Lerp(from, to, f);
        }
        Vector3 a = from / fromLength, b = to / toLength;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        float length = fromLength + (toLength - fromLength) * f;
        if (angle < 1e-5f)
        {
            return Vector3.Normalize(Vector3.Lerp(a, b, f)) * length;
        }
        Vector3 axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis at right angles will do.
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        Vector3 turned = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * f));
        return turned * length;
    }
}
