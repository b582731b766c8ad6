namespace QuillMoor.Client.Platform;

/// <summary>
/// The voice SDK under <see cref="VoiceApi"/>: real-time rooms and push-to-talk voice messages with their
/// storage and speech-to-text. Operations answer a result code (<see cref="OK"/> is success); outcomes
/// arrive as the events below, raised only from <see cref="Poll"/>, which the voice API calls on the main
/// thread every frame.
/// </summary>
public interface IVoiceSdk
{
    /// <summary>The success code of every operation and completion.</summary>
    const int OK = 0;

    /// <summary>The push-to-talk code of a recording shorter than the SDK's minimum.</summary>
    const int RECORD_TOO_SHORT = 4103;

    int Init(string appId, string userId);

    /// <summary>Raises the events that are due; the event pump.</summary>
    void Poll();

    byte[] GenAuthBuffer(uint appId, string roomId, string userId, string key);

    // Rooms.
    int EnterRoom(string roomId, int roomType, byte[] authBuffer);

    int ExitRoom();

    bool IsRoomEntered();

    int ChangeRoomType(int roomType);

    string GetQualityTips();

    event Action<int, string>? EnterRoomComplete;

    event Action? ExitRoomComplete;

    event Action<int, string>? RoomDisconnect;

    /// <summary>(event number, member count, member ids).</summary>
    event Action<int, int, string[]>? MemberUpdate;

    event Action<int>? AudioRouteChange;

    /// <summary>(code, finished, file path).</summary>
    event Action<int, bool, string>? AccompanyFileComplete;

    event Action<int>? RoomTypeChanged;

    event Action<int, string>? ChangeRoomTypeComplete;

    // Microphone, speaker and voice changer.
    int EnableMic(bool enabled);

    int EnableSpeaker(bool enabled);

    int SetMicVolume(int volume);

    int SetSpeakerVolume(int volume);

    int GetMicState();

    int GetMicVolume();

    int GetMicLevel();

    int GetSpeakerState();

    int GetSpeakerVolume();

    int GetSpeakerLevel();

    int SetVoiceType(int voiceType);

    // Accompaniment.
    int StartAccompany(string filePath, bool loopback, int loopCount, int duckerTime);

    int StopAccompany(int duckerTime);

    int PauseAccompany();

    int ResumeAccompany();

    int SetAccompanyVolume(int volume);

    int SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds);

    int EnableAccompanyPlay(bool enabled);

    int EnableAccompanyLoopback(bool enabled);

    int EnableLoopback(bool enabled);

    // Push-to-talk messages.
    int ApplyPttAuthBuffer(byte[] authBuffer);

    int SetMaxMessageLength(int milliseconds);

    int StartRecording(string filePath);

    int StopRecording();

    int CancelRecording();

    int UploadRecordedFile(string filePath);

    int DownloadRecordedFile(string fileId, string filePath);

    int PlayRecordedFile(string filePath);

    int StopPlayFile();

    int SpeechToText(string fileId, string language);

    /// <summary>Duration of a voice file in milliseconds.</summary>
    int GetVoiceFileDuration(string filePath);

    /// <summary>(code, file path).</summary>
    event Action<int, string>? RecordFileComplete;

    /// <summary>(code, file path, file id).</summary>
    event Action<int, string, string>? UploadFileComplete;

    /// <summary>(code, file path, file id).</summary>
    event Action<int, string, string>? DownloadFileComplete;

    /// <summary>(code, file path).</summary>
    event Action<int, string>? PlayFileComplete;

    /// <summary>(code, file id, text).</summary>
    event Action<int, string, string>? SpeechToTextComplete;
}
