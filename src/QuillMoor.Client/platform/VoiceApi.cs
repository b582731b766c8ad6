using System.Globalization;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// Voice rooms and voice messages for the scripts, over the voice SDK. Every outcome reaches the scripts
/// through the one callback of (event, data, error) given to <see cref="Init"/>; an empty error is success.
/// The SDK's events are pumped every frame on the main thread once <see cref="Init"/> has run.
/// </summary>
public sealed partial class VoiceApi : Component
{
    public const int MAX_MESSAGE_MS = 60000;

    public bool mIsRecording;
    public bool mIsPlaying;
    public bool mRecordFlag;
    public string recordFilePath = "";
    public string downloadFilePath = "";
    public string downloadUrl = "";
    public byte[] authBuffer = [];
    public LuaFunction? voiceCallback;
    public string selfappId = "";
    public string selfkey = "";
    public string selfuserid = "";

    bool pumping;

    /// <summary>The voice SDK; set by whoever creates the component (the game context gives the host's).</summary>
    public IVoiceSdk sdk = UnavailableVoiceSdk.Instance;

    /// <summary>Where recordings are written: the persistent data folder.</summary>
    public string RecordFolder => World!.Paths.PersistentDataPath.Replace('\\', '/');

    protected override void Update()
    {
        if (pumping)
        {
            sdk.Poll();
        }
    }

    protected override void OnDestroy()
    {
        voiceCallback?.Dispose();
        voiceCallback = null;
    }

    [LuaExport("Init")]
    public void Init(string appId, string userId, string key, LuaFunction? callback)
    {
        ScriptCalls.Store(ref voiceCallback, callback);
        pumping = true;
        int code = sdk.Init(appId ?? "", userId ?? "");
        if (code != IVoiceSdk.OK)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Init Failed {0}", code));
            return;
        }
        selfappId = appId ?? "";
        selfuserid = userId ?? "";
        selfkey = key ?? "";
        authBuffer = sdk.GenAuthBuffer(AppIdNumber(), "0", selfuserid, selfkey);
        sdk.ApplyPttAuthBuffer(authBuffer);
        sdk.SetMaxMessageLength(MAX_MESSAGE_MS);
    }

    /// <summary>The app id as the SDK's integer; a text that is not one gives 0 (logged).</summary>
    uint AppIdNumber()
    {
        if (uint.TryParse(selfappId, NumberStyles.None, CultureInfo.InvariantCulture, out uint id))
        {
            return id;
        }
        Log.Error($"voice app id \"{selfappId}\" is not a number");
        return 0;
    }

    void Send(string eventName, string data, string error)
    {
        ScriptCalls.Call(voiceCallback, eventName, data, error);
    }

    static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
