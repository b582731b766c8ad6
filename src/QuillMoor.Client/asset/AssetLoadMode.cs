namespace QuillMoor.Client.Asset;

/// <summary>
/// How a bundle file ("F") and its objects ("A") load. Only the objects' half changes behaviour: bundle
/// files always load asynchronously.
/// </summary>
public enum AssetLoadMode
{
    BothAsync = 1,
    BothSync = 2,
    FSyncAAsync = 3,
    FAsyncASync = 4,
}
