namespace QuillMoor.Client.Platform;

/// <summary>One playback: reports the SDK's play completion of its file once (code), then unsubscribes.</summary>
public sealed class AudioPlayDelegateImpl
{
    readonly IVoiceSdk sdk;
    readonly string path;

    public Action<int>? mHandler;

    Action<int, string>? mInnerHandler;

    public AudioPlayDelegateImpl(IVoiceSdk sdk, string path, Action<int>? handler)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.path = path;
        mHandler = handler;
        mInnerHandler = OnComplete;
        sdk.PlayFileComplete += mInnerHandler;
    }

    /// <summary>Starts playing; a file that cannot start completes at once with the SDK's code.</summary>
    public void Start()
    {
        int started = sdk.PlayRecordedFile(path);
        if (started != IVoiceSdk.OK)
        {
            Complete(started);
        }
    }

    void OnComplete(int code, string filePath)
    {
        if (filePath == path)
        {
            Complete(code);
        }
    }

    /// <summary>Ends the step without a report (the playback was stopped).</summary>
    public void Drop()
    {
        mHandler = null;
        Complete(IVoiceSdk.OK);
    }

    void Complete(int code)
    {
        if (mInnerHandler == null)
        {
            return;
        }
        sdk.PlayFileComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler?.Invoke(code);
    }
}
