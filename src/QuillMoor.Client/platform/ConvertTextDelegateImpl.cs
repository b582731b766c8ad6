namespace QuillMoor.Client.Platform;

/// <summary>One speech-to-text step: reports the SDK's completion for its file id once (code, text), then unsubscribes.</summary>
public sealed class ConvertTextDelegateImpl
{
    readonly IVoiceSdk sdk;
    readonly string fileId;
    readonly string language;

    public Action<int, string>? mHandler;

    Action<int, string, string>? mInnerHandler;

    public ConvertTextDelegateImpl(IVoiceSdk sdk, string fileId, string language, Action<int, string>? handler)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.fileId = fileId;
        this.language = language;
        mHandler = handler;
        mInnerHandler = OnComplete;
        sdk.SpeechToTextComplete += mInnerHandler;
    }

    /// <summary>Starts the conversion; one that cannot start completes at once with the SDK's code.</summary>
    public void Start()
    {
        int started = sdk.SpeechToText(fileId, language);
        if (started != IVoiceSdk.OK)
        {
            Complete(started, "");
        }
    }

    void OnComplete(int code, string id, string text)
    {
        if (id == fileId)
        {
            Complete(code, text);
        }
    }

    void Complete(int code, string text)
    {
        if (mInnerHandler == null)
        {
            return;
        }
        sdk.SpeechToTextComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler?.Invoke(code, text);
    }
}
