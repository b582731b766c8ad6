/*
 * Answers the voice SDK interface with fixed values and keeps no state. Operations with a status
 * result return one failure code whatever their arguments, while queries return neutral values:
 * zero, false, an empty text or an empty array. Nothing is queued for Poll, and the event
 * accessors discard their handlers, so a caller must act on the returned status; waiting for a
 * completion event would never end.
 */
namespace QuillMoor.Client.Platform;

/// <summary>
/// A platform without a voice SDK: every operation answers <see cref="NOT_AVAILABLE"/> (the push-to-talk
/// steps then report that code at once) and no event is ever raised.
/// </summary>
public sealed class UnavailableVoiceSdk : IVoiceSdk
{
    /// <summary>
    /// VoiceApi takes IVoiceSdk.OK alone as success and tests RECORD_TOO_SHORT separately, so this
    /// code must equal neither, or a missing SDK would be reported as a finished step or a short
    /// recording.
    /// </summary>
    public const int NOT_AVAILABLE = 1;

    /// <summary>
    /// One shared object is enough because there are no instance fields.
    /// </summary>
    public static UnavailableVoiceSdk Instance { get; } = new();

    public int Init(string appId, string userId) => NOT_AVAILABLE;

    public void Poll()
    {
    }

    /// <summary>
    /// Empty rather than null, so a caller can hand it on to EnterRoom or ApplyPttAuthBuffer, which
    /// ignore it here.
    /// </summary>
    public byte[] GenAuthBuffer(uint appId, string roomId, string userId, string key) => [];

    public int EnterRoom(string roomId, int roomType, byte[] authBuffer) => NOT_AVAILABLE;

    public int ExitRoom() => NOT_AVAILABLE;

    /// <summary>
    /// False takes a failed recording in VoiceApi.OnRecordComplete past the in-call text to the one
    /// built from its code.
    /// </summary>
    public bool IsRoomEntered() => false;

    public int ChangeRoomType(int roomType) => NOT_AVAILABLE;

    public string GetQualityTips() => "";

    public int EnableMic(bool enabled) => NOT_AVAILABLE;

    public int EnableSpeaker(bool enabled) => NOT_AVAILABLE;

    public int SetMicVolume(int volume) => NOT_AVAILABLE;

    public int SetSpeakerVolume(int volume) => NOT_AVAILABLE;

    public int GetMicState() => 0;

    public int GetMicVolume() => 0;

    public int GetMicLevel() => 0;

    public int GetSpeakerState() => 0;

    public int GetSpeakerVolume() => 0;

    public int GetSpeakerLevel() => 0;

    public int SetVoiceType(int voiceType) => NOT_AVAILABLE;

    public int StartAccompany(string filePath, bool loopback, int loopCount, int duckerTime) => NOT_AVAILABLE;

    public int StopAccompany(int duckerTime) => NOT_AVAILABLE;

    public int PauseAccompany() => NOT_AVAILABLE;

    public int ResumeAccompany() => NOT_AVAILABLE;

    public int SetAccompanyVolume(int volume) => NOT_AVAILABLE;

    public int SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds) => NOT_AVAILABLE;

    public int EnableAccompanyPlay(bool enabled) => NOT_AVAILABLE;

    public int EnableAccompanyLoopback(bool enabled) => NOT_AVAILABLE;

    public int EnableLoopback(bool enabled) => NOT_AVAILABLE;

    public int ApplyPttAuthBuffer(byte[] authBuffer) => NOT_AVAILABLE;

    public int SetMaxMessageLength(int milliseconds) => NOT_AVAILABLE;

    public int StartRecording(string filePath) => NOT_AVAILABLE;

    public int StopRecording() => NOT_AVAILABLE;

    public int CancelRecording() => NOT_AVAILABLE;

    public int UploadRecordedFile(string filePath) => NOT_AVAILABLE;

    public int DownloadRecordedFile(string fileId, string filePath) => NOT_AVAILABLE;

    public int PlayRecordedFile(string filePath) => NOT_AVAILABLE;

    public int StopPlayFile() => NOT_AVAILABLE;

    public int SpeechToText(string fileId, string language) => NOT_AVAILABLE;

    public int GetVoiceFileDuration(string filePath) => 0;

    /// <summary>
    /// Written-out empty accessors replace the hidden delegate field of an ordinary event:
    /// subscribing stores nothing, so the shared Instance keeps no subscriber alive, and
    /// unsubscribing has nothing to remove. The events below work the same way.
    /// </summary>
    public event Action<int, string>? EnterRoomComplete
    {
        add { }
        remove { }
    }

    public event Action? ExitRoomComplete
    {
        add { }
        remove { }
    }

    public event Action<int, string>? RoomDisconnect
    {
        add { }
        remove { }
    }

    public event Action<int, int, string[]>? MemberUpdate
    {
        add { }
        remove { }
    }

    public event Action<int>? AudioRouteChange
    {
        add { }
        remove { }
    }

    public event Action<int, bool, string>? AccompanyFileComplete
    {
        add { }
        remove { }
    }

    public event Action<int>? RoomTypeChanged
    {
        add { }
        remove { }
    }

    public event Action<int, string>? ChangeRoomTypeComplete
    {
        add { }
        remove { }
    }

    public event Action<int, string>? RecordFileComplete
    {
        add { }
        remove { }
    }

    public event Action<int, string, string>? UploadFileComplete
    {
        add { }
        remove { }
    }

    public event Action<int, string, string>? DownloadFileComplete
    {
        add { }
        remove { }
    }

    public event Action<int, string>? PlayFileComplete
    {
        add { }
        remove { }
    }

    public event Action<int, string, string>? SpeechToTextComplete
    {
        add { }
        remove { }
    }
}
