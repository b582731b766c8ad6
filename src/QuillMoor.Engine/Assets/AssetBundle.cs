namespace QuillMoor.Engine.Assets;

/// <summary>
/// One loaded bundle file: named, typed objects (see FORMAT.md). Loading parses and checks the whole file and
/// decodes its images; the objects themselves are built when they are first taken out, on the calling
/// (main) thread, and kept: taking them out again gives the same instances.
/// </summary>
/// <remarks>
/// Objects are kept in file order, which is the order <see cref="LoadAllAssets"/> returns. Content tools
/// put a bundle's main object last. Methods lock the bundle, so a parse on a worker thread and the main
/// thread never see half-built state; building itself is meant for the main thread only.
/// </remarks>
public sealed partial class AssetBundle
{
    internal sealed class Entry(AssetKind kind, string name, object? decoded)
    {
        public AssetKind Kind { get; } = kind;
        public string Name { get; } = name;
        public object? decoded = decoded;
        public object? created;
        public bool creating;
    }

    readonly Entry[] entries;
    readonly object gate = new();
    readonly AssetCreateContext context;
    bool unloaded;

    AssetBundle(string name, Entry[] entries, AssetBundleLoadOptions options)
    {
        Name = name;
        this.entries = entries;
        Options = options;
        context = new AssetCreateContext(this);
    }

    /// <summary>The name errors and logs use: the file name, or what the caller named a bundle from memory.</summary>
    public string Name { get; }

    public AssetBundleLoadOptions Options { get; }

    public int Count => entries.Length;

    public bool IsUnloaded => unloaded;

    public string GetObjectName(int index) => entries[index].Name;

    /// <summary>The kind name of an object ("texture", "sprite", "template", …).</summary>
    public string GetObjectKind(int index) => entries[index].Kind.Name;

    public string[] GetAllAssetNames() => entries.Select(static e => e.Name).ToArray();

    /// <summary>Index of the first object of this kind and name, or -1.</summary>
    public int IndexOf(string kind, string name)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Kind.Name == kind && entries[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>All objects in file order, built now if they were not yet.</summary>
    /// <exception cref="InvalidDataException">an object could not be built from its data</exception>
    /// <exception cref="InvalidOperationException">the bundle was unloaded</exception>
    public object[] LoadAllAssets()
    {
        lock (gate)
        {
            ThrowIfUnloaded();
            var all = new object[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                all[i] = CreateEntry(i);
            }
            return all;
        }
    }

    /// <summary>The first object with this name, or null.</summary>
    public object? LoadAsset(string name) => LoadAsset<object>(name);

    /// <summary>The first object with this name that is a <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        lock (gate)
        {
            ThrowIfUnloaded();
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i].Name == name && typeof(T).IsAssignableFrom(entries[i].Kind.ObjectType))
                {
                    return (T)CreateEntry(i);
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Takes all objects out by request: they are built on the first poll of <see cref="AssetBundleRequest.IsDone"/>
    /// from the thread that made the request, which for a waiting routine is the next frame.
    /// </summary>
    public AssetBundleRequest LoadAllAssetsAsync()
    {
        lock (gate)
        {
            ThrowIfUnloaded();
            return new AssetBundleRequest(this);
        }
    }

    /// <summary>
    /// Drops the bundle's data. With <paramref name="unloadAllLoadedObjects"/> the objects taken out are
    /// unloaded too (textures give back their GPU side and must not be drawn again); without it they stay
    /// usable and only the data not yet built is dropped. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (unloaded)
            {
                return;
            }
            unloaded = true;
            foreach (Entry e in entries)
            {
                if (unloadAllLoadedObjects && e.created != null)
                {
                    try
                    {
                        e.Kind.Unload(e.created, Options);
                    }
                    catch (Exception ex)
                    {
                        Log.Error($"asset bundle \"{Name}\": unloading {e.Kind.Name} \"{e.Name}\" failed: ", ex);
                    }
                }
                e.created = null;
                e.decoded = null;
            }
        }
    }

    /// <summary>Unloads one object taken out of some bundle (a texture gives back its GPU side); other objects are left to the collector.</summary>
    public static void UnloadAsset(object asset, AssetBundleLoadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        options ??= AssetBundleLoadOptions.Default;
        options.Types.KindOf(asset)?.Unload(asset, options);
    }

    /// <summary>Builds an object on demand (references build what they point at first).</summary>
    internal object CreateEntry(int index)
    {
        lock (gate)
        {
            ThrowIfUnloaded();
            Entry e = entries[index];
            if (e.created != null)
            {
                return e.created;
            }
            if (e.creating)
            {
                throw new InvalidDataException(DescribeError(Name, $"{e.Kind.Name} \"{e.Name}\" refers to itself through other objects"));
            }
            e.creating = true;
            try
            {
                e.created = e.Kind.Create(e.Name, e.decoded, context);
            }
            catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException and not InvalidOperationException)
            {
                throw new InvalidDataException(DescribeError(Name, $"{e.Kind.Name} \"{e.Name}\" could not be built: {ex.Message}"), ex);
            }
            finally
            {
                e.creating = false;
            }
            // The decoded form is not needed once the object exists; drop it so large images are held once.
            e.decoded = null;
            return e.created;
        }
    }

    void ThrowIfUnloaded()
    {
        if (unloaded)
        {
            throw new InvalidOperationException($"asset bundle \"{Name}\" has been unloaded");
        }
    }

    /// <summary>The text of every format error: the bundle's name, then what is wrong.</summary>
    public static string DescribeError(string bundleName, string what) => $"asset bundle \"{bundleName}\": {what}";

    public override string ToString() => $"AssetBundle({Name}, {entries.Length} objects)";
}
