using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>One bundle in the pool, with its objects' keys and the references taken on it.</summary>
public sealed class Asset
{
    public string physicalPath = "";

    /// <summary>Keys in the pool's object map of the objects taken from this bundle, in bundle order.</summary>
    public List<string> objKeyList = new();

    /// <summary>The objects of <see cref="objKeyList"/>, built on first request and kept.</summary>
    public List<object?>? objList;

    /// <summary>Number of entries in <see cref="referencePathList"/>.</summary>
    public int referenceCount;

    /// <summary>Seconds since start-up before which the bundle may not be deleted unless forced.</summary>
    public float releaseTime;

    /// <summary>Seconds the bundle stays after its last release.</summary>
    public int holdTime;

    /// <summary>One logic path per reference taken; a path may appear several times.</summary>
    public List<string> referencePathList = new();

    /// <summary>The loaded bundle; null for an empty asset (a load that failed for good).</summary>
    public AssetBundle? assetBundle;

    public bool loadingAssets;

    public bool loadAssetsDone;

    public override string ToString() => $"Asset({physicalPath}, refs {referenceCount})";
}
