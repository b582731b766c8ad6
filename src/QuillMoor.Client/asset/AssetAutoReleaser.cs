using QuillMoor.Lua;

namespace QuillMoor.Client.Asset;

/// <summary>Owns one reference per entry of <see cref="pathList"/> and releases them all when its object is destroyed.</summary>
public sealed class AssetAutoReleaser : IAutoReleaser
{
    /// <summary>Created empty and not otherwise used (kept for the script contract).</summary>
    public static readonly List<AssetAutoReleaser> allAutoReleaseList = new();

    /// <summary>One logic path per reference owned.</summary>
    public List<string> pathList = new();

    public bool isDestroy;

    /// <summary>Adds a path whose reference the caller has already taken, and registers with the watch.</summary>
    [LuaExport]
    public void Add(string logicPath)
    {
        pathList.Add(logicPath);
        AutoReleaseManager.GetInstance().Add(this);
    }

    [LuaExport]
    public override bool RemovePath(string path) => pathList.Remove(path);

    [LuaExport]
    public override void OnDestroy()
    {
        if (isDestroy)
        {
            return;
        }
        foreach (string path in pathList)
        {
            AssetPool.DecreaseReferenceCount(path);
        }
        isDestroy = true;
    }

    /// <summary>
    /// Takes the copy's own references. Run by the engine's clone hook and only by it: a clone made from a script
    /// goes through the same hook, so a script that could also call this would take every reference twice.
    /// </summary>
    public override void OnClone()
    {
        AutoReleaseManager.GetInstance().Add(this);
        foreach (string path in pathList)
        {
            AssetPool.IncreaseReferenceCount(path);
        }
    }

    private protected override void PrepareClone()
    {
        pathList = new List<string>(pathList);
        isDestroy = false;
    }
}
