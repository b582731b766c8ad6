namespace QuillMoor.Client.Platform;

/// <summary>One upload: reports the SDK's upload completion of its file once (code, file id), then unsubscribes.</summary>
public sealed class FileUploadDelegateImpl
{
    readonly IVoiceSdk sdk;
    readonly string path;

    public Action<int, string>? mHandler;

    Action<int, string, string>? mInnerHandler;

    public FileUploadDelegateImpl(IVoiceSdk sdk, string path, Action<int, string>? handler)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.path = path;
        mHandler = handler;
        mInnerHandler = OnComplete;
        sdk.UploadFileComplete += mInnerHandler;
    }

    /// <summary>Starts the upload; one that cannot start completes at once with the SDK's code.</summary>
    public void Start()
    {
        int started = sdk.UploadRecordedFile(path);
        if (started != IVoiceSdk.OK)
        {
            Complete(started, "");
        }
    }

    void OnComplete(int code, string filePath, string fileId)
    {
        if (filePath == path)
        {
            Complete(code, fileId);
        }
    }

    void Complete(int code, string fileId)
    {
        if (mInnerHandler == null)
        {
            return;
        }
        sdk.UploadFileComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler?.Invoke(code, fileId);
    }
}
