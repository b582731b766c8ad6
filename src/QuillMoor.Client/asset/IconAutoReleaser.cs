using QuillMoor.Lua;

namespace QuillMoor.Client.Asset;

/// <summary>Releases one logic path (an icon the object shows) when its object is destroyed. Setting the path takes no reference.</summary>
public sealed class IconAutoReleaser : IAutoReleaser
{
    string? pathValue;

    public bool isDestroy;

#pragma warning disable IDE1006 // name fixed by the script contract
    /// <summary>The path this releaser will release; setting it registers the releaser with the watch.</summary>
    [LuaExport]
    public string? path
#pragma warning restore IDE1006
    {
        get => pathValue;
        set
        {
            pathValue = value;
            AutoReleaseManager.GetInstance().Add(this);
        }
    }

    [LuaExport]
    public override bool RemovePath(string path)
    {
        if (pathValue != null && pathValue == path)
        {
            pathValue = null;
            return true;
        }
        return false;
    }

    [LuaExport]
    public override void OnDestroy()
    {
        if (isDestroy)
        {
            return;
        }
        if (pathValue != null)
        {
            AssetPool.DecreaseReferenceCount(pathValue);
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
        if (pathValue != null)
        {
            AssetPool.IncreaseReferenceCount(pathValue);
        }
    }

    private protected override void PrepareClone() => isDestroy = false;
}
