namespace QuillMoor.Engine.Assets;

/// <summary>A bundle being read on a worker thread; a routine can wait for it. Poll <see cref="IsDone"/>, then read <see cref="AssetBundle"/> or <see cref="Error"/>.</summary>
public sealed class AssetBundleCreateRequest : IAsyncRequest
{
    readonly Task<AssetBundle> task;

    internal AssetBundleCreateRequest(string name, Task<AssetBundle> task)
    {
        Name = name;
        this.task = task;
    }

    public string Name { get; }

    public bool IsDone => task.IsCompleted;

    /// <summary>The bundle, or null while loading and after a failure.</summary>
    public AssetBundle? AssetBundle => task.IsCompletedSuccessfully ? task.Result : null;

    /// <summary>Why the load failed: <see cref="InvalidDataException"/> for a damaged file, an I/O exception for an unreadable one.</summary>
    public Exception? Exception => task.IsFaulted ? task.Exception!.InnerException ?? task.Exception : null;

    /// <summary>Empty unless the load failed.</summary>
    public string Error => Exception?.Message ?? "";
}
