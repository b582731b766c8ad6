namespace QuillMoor.Engine.Assets;

/// <summary>
/// Objects of a bundle taken out by request. They are built on the first poll of <see cref="IsDone"/> from the
/// thread that made the request (the main thread), never on another thread; polls from other threads only
/// report progress.
/// </summary>
public sealed class AssetBundleRequest : IAsyncRequest
{
    readonly AssetBundle bundle;
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    object[]? assets;
    Exception? exception;
    volatile bool done;

    internal AssetBundleRequest(AssetBundle bundle) => this.bundle = bundle;

    public bool IsDone
    {
        get
        {
            if (!done && Environment.CurrentManagedThreadId == ownerThread)
            {
                Finish();
            }
            return done;
        }
    }

    /// <summary>The objects in file order; empty until done, and after a failure.</summary>
    public object[] AllAssets => assets ?? [];

    /// <summary>The first object, or null.</summary>
    public object? Asset => assets is { Length: > 0 } ? assets[0] : null;

    public Exception? Exception => exception;

    public string Error => exception?.Message ?? "";

    void Finish()
    {
        try
        {
            assets = bundle.LoadAllAssets();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            exception = e;
        }
        done = true;
    }
}
