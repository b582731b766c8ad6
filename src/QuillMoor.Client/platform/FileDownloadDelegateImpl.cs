namespace QuillMoor.Client.Platform;

/// <summary>One download: reports the SDK's download completion of its local file once (code, path), then unsubscribes.</summary>
public sealed class FileDownloadDelegateImpl
{
    readonly IVoiceSdk sdk;
    readonly string fileId;
    readonly string path;

    public Action<int, string>? mHandler;

    Action<int, string, string>? mInnerHandler;

    public FileDownloadDelegateImpl(IVoiceSdk sdk, string fileId, string path, Action<int, string>? handler)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.fileId = fileId;
        this.path = path;
        mHandler = handler;
        mInnerHandler = OnComplete;
        sdk.DownloadFileComplete += mInnerHandler;
    }

    /// <summary>Starts the download; one that cannot start completes at once with the SDK's code.</summary>
    public void Start()
    {
        int started = sdk.DownloadRecordedFile(fileId, path);
        if (started != IVoiceSdk.OK)
        {
            Complete(started, path);
        }
    }

    void OnComplete(int code, string filePath, string id)
    {
        if (filePath == path)
        {
            Complete(code, filePath);
        }
    }

    void Complete(int code, string filePath)
    {
        if (mInnerHandler == null)
        {
            return;
        }
        sdk.DownloadFileComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler?.Invoke(code, filePath);
    }
}
