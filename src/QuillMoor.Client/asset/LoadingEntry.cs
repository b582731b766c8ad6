namespace QuillMoor.Client.Asset;

/// <summary>One pending request: answered once all of its bundles and their objects are ready. Recycled after it is answered.</summary>
public sealed class LoadingEntry
{
    /// <summary>Object extraction has been started for all of its bundles.</summary>
    public bool isLoaded;

    public AssetLoadMode loadMode;

    /// <summary>The dependency list; the last path is the main bundle.</summary>
    public string[] physicalPaths = [];

    /// <summary>Receives the main object, or null.</summary>
    public Action<object?>? singleModeCallback;

    /// <summary>
    /// The pool's bundle for each listed path once it has arrived. A bundle that a request waits for is never
    /// deleted, so an arrived bundle stays; the polls then read its flags instead of looking paths up.
    /// </summary>
    internal Asset?[] assets = [];

    /// <summary>Listed paths whose bundle has not arrived yet.</summary>
    internal int unresolved;

    internal bool BundlesArrived => unresolved == 0;

    internal bool AssetsDone
    {
        get
        {
            if (unresolved != 0)
            {
                return false;
            }
            foreach (Asset? a in assets)
            {
                if (!a!.loadAssetsDone)
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal void Clear()
    {
        isLoaded = false;
        loadMode = default;
        physicalPaths = [];
        singleModeCallback = null;
        Array.Clear(assets);
        unresolved = 0;
    }
}
