namespace QuillMoor.Client.Platform;

/// <summary>
/// One recording: records to the folder's "{sUid}.silk" and reports the SDK's record completion of that
/// file once to its caller, then unsubscribes. A recording that cannot start completes at once with −1
/// and an empty path.
/// </summary>
public sealed class AudioRecordDelegateImpl
{
    /// <summary>Number of the next recording's file, shared by all recordings of the process.</summary>
    public static int sUid;

    readonly IVoiceSdk sdk;
    string path = "";

    /// <summary>The caller's completion: (code, file path).</summary>
    public Action<int, string>? mHandler;

    Action<int, string>? mInnerHandler;

    public AudioRecordDelegateImpl(IVoiceSdk sdk, Action<int, string>? handler)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        mHandler = handler;
        mInnerHandler = OnRecordComplete;
        sdk.RecordFileComplete += mInnerHandler;
    }

    /// <summary>Starts recording into <paramref name="folder"/>.</summary>
    public void Start(string folder)
    {
        path = folder + "/" + sUid.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".silk";
        unchecked
        {
            sUid++;
        }
        if (sdk.StartRecording(path) != IVoiceSdk.OK)
        {
            Complete(-1, "");
        }
    }

    void OnRecordComplete(int code, string filePath)
    {
        if (filePath == path || filePath.Length == 0)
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
        sdk.RecordFileComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler?.Invoke(code, filePath);
    }
}
