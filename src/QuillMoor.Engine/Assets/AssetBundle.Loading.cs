namespace QuillMoor.Engine.Assets;

// Reading bundles from files and memory, at once or on a worker thread.
public sealed partial class AssetBundle
{
    /// <summary>Whether <paramref name="data"/> begins like a bundle file (its magic), before any other check.</summary>
    public static bool HasBundleHeader(ReadOnlySpan<byte> data) => data.StartsWith(BundleFormat.Magic);

    /// <summary>Parses a bundle held in memory; the bytes may be dropped afterwards.</summary>
    /// <exception cref="InvalidDataException">the data is not a sound bundle; the message names <paramref name="name"/> and the fault</exception>
    public static AssetBundle LoadFromMemory(ReadOnlyMemory<byte> data, string name, AssetBundleLoadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        options ??= AssetBundleLoadOptions.Default;
        return new AssetBundle(name, BundleFormat.Parse(data, name, options.Types), options);
    }

    /// <summary>Reads and parses a bundle file; its name is the file name unless given.</summary>
    /// <exception cref="InvalidDataException">the file is not a sound bundle</exception>
    /// <exception cref="IOException">the file cannot be read (<see cref="FileNotFoundException"/> when it is missing)</exception>
    public static AssetBundle LoadFromFile(string path, string? name = null, AssetBundleLoadOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] data = File.ReadAllBytes(path);
        return LoadFromMemory(data, name ?? Path.GetFileName(path), options);
    }

    /// <summary>Parses a bundle from memory on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(ReadOnlyMemory<byte> data, string name, AssetBundleLoadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new AssetBundleCreateRequest(name, Task.Run(() => LoadFromMemory(data, name, options)));
    }

    /// <summary>Reads and parses a bundle file on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, string? name = null, AssetBundleLoadOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string bundleName = name ?? Path.GetFileName(path);
        return new AssetBundleCreateRequest(bundleName, Task.Run(() => LoadFromFile(path, bundleName, options)));
    }
}
