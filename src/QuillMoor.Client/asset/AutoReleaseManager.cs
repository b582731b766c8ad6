using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Asset;

/// <summary>
/// Watches registered releasers until they wake; one whose object is destroyed before it woke is released
/// here, because the engine reports destruction only to components that woke. Lives on the kept scene object
/// "AutoReleaseManager"; looks at about one thirtieth of the queue per frame.
/// </summary>
public sealed class AutoReleaseManager : Component
{
    public const string OBJECT_NAME = "AutoReleaseManager";

    static AutoReleaseManager? instance;

    public readonly Queue<IAutoReleaser> allQueue = new();
    public readonly HashSet<IAutoReleaser> allSet = new(ReferenceEqualityComparer.Instance);

    [LuaExport]
    public static AutoReleaseManager GetInstance()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            return instance;
        }
        instance = KeptComponent.Create<AutoReleaseManager>(OBJECT_NAME);
        return instance;
    }

    [LuaExport]
    public void Add(IAutoReleaser releaser)
    {
        if (allSet.Add(releaser))
        {
            allQueue.Enqueue(releaser);
        }
    }

    protected override void Update() => CheckDestroyed();

    public void CheckDestroyed()
    {
        int n = (allQueue.Count + 30) / 30;
        for (int i = 0; i < n && allQueue.Count > 0; i++)
        {
            IAutoReleaser releaser = allQueue.Dequeue();
            if (releaser.IsDestroyed || releaser.SceneObject.IsDestroyed)
            {
                releaser.OnDestroy();
                allSet.Remove(releaser);
            }
            else if (!releaser.awaked)
            {
                allQueue.Enqueue(releaser);
            }
            else
            {
                allSet.Remove(releaser);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    internal static void Reset()
    {
        KeptComponent.Destroy(instance);
        instance = null;
    }
}
