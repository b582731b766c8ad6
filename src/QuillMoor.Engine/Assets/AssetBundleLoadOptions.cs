using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>How a bundle is read: which kinds and components it may hold, how references into other bundles are found, and who frees GPU resources on unload.</summary>
public sealed class AssetBundleLoadOptions
{
    public static AssetBundleLoadOptions Default { get; } = new();

    public AssetTypeRegistry Types { get; init; } = AssetTypeRegistry.Shared;

    /// <summary>
    /// Finds objects of other bundles (and shaders by name) while objects are taken out, on the main thread.
    /// Returning null leaves the reference empty; a warning is logged.
    /// </summary>
    public Func<AssetReference, object?>? Resolver { get; init; }

    /// <summary>When set, textures unloaded with their bundle are released through its renderer.</summary>
    public Graphics? Graphics { get; init; }
}
