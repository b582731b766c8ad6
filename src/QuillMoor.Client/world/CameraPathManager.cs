using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// Plays camera paths of <see cref="CameraPathAnimator"/>s, one on each direct child of this object, named
/// by the child's name. One plays at a time: a call while one plays is ignored. The callback hears 1 when
/// a path played to its end, 0 when no path has the name.
/// </summary>
public sealed class CameraPathManager : Component
{
#pragma warning disable IDE1006 // names fixed by the script contract
    public CameraPathAnimator? curPlayCpa;
    public Dictionary<string, CameraPathAnimator> pathDic = new();
    public Action<int>? moveEndCallBack;
#pragma warning restore IDE1006

    bool collected;

    /// <summary>Collects the animators of the direct children once.</summary>
    [LuaExport]
    public void CalculaterAllPath()
    {
        if (collected)
        {
            return;
        }
        collected = true;
        foreach (Transform child in Transform.Children)
        {
            CameraPathAnimator? animator = child.SceneObject.GetComponent<CameraPathAnimator>();
            if (animator != null)
            {
                pathDic.TryAdd(child.Name, animator);
            }
        }
    }

    [LuaExport]
    public void ShowCameraMove(SceneObject? camera, string pathName, Action<int>? callback, SceneObject? targetObject, bool isReverse)
    {
        CalculaterAllPath();
        if (curPlayCpa != null && curPlayCpa.Playing)
        {
            return;
        }
        if (!pathDic.TryGetValue(pathName, out CameraPathAnimator? animator))
        {
            callback?.Invoke(0);
            return;
        }
        moveEndCallBack = callback;
        if (targetObject != null)
        {
            Transform.Position = targetObject.Transform.Position;
        }
        if (isReverse)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        curPlayCpa = animator;
        animator.AnimationObject = camera?.Transform;
        animator.Finished += OnFinished;
        animator.Play();
    }

    /// <summary>Stops the path playing, without calling its callback.</summary>
    [LuaExport]
    public void Stop() => StopCurrent();

    protected override void Start() => CalculaterAllPath();

    void OnFinished()
    {
        StopCurrent();
        Action<int>? callback = moveEndCallBack;
        moveEndCallBack = null;
        callback?.Invoke(1);
    }

    void StopCurrent()
    {
        CameraPathAnimator? animator = curPlayCpa;
        if (animator == null)
        {
            return;
        }
        animator.Finished -= OnFinished;
        animator.Stop();
        curPlayCpa = null;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }
}
