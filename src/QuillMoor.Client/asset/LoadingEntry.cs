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

    internal void Clear()
    {
        isLoaded = false;
        loadMode = default;
        physicalPaths = [];
        singleModeCallback = null;
    }
}
