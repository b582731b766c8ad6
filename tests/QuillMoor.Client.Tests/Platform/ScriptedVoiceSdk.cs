/*
 * Stands in for the voice SDK so that a test can check the exact sequence of calls and decide when
 * completions arrive. Operations go through Record, which writes the call to Calls and looks up
 * the number to answer. Starting an operation never leads to its completion here: the test raises
 * the event itself with a Raise method, directly or wrapped in Later so that it fires inside Poll.
 * GenAuthBuffer, IsRoomEntered and GetQualityTips do not return a status number, so they record
 * the call but ignore Results.
 */
using QuillMoor.Client.Platform;

namespace QuillMoor.Client.Tests.Platform;

/// <summary>
/// A voice SDK for tests: records every call as "Name(arg, ...)", answers <see cref="IVoiceSdk.OK"/> unless
/// <see cref="Results"/> says otherwise, and raises the events queued with <see cref="Later"/> on the next poll.
/// </summary>
public sealed class ScriptedVoiceSdk : IVoiceSdk
{
    /// <summary>
    /// First in, first out, so events are raised in the order in which the test queued them.
    /// </summary>
    readonly Queue<Action> due = new();

    /// <summary>
    /// The list can be cleared after a test's setup, so that later assertions see only the calls
    /// under test.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>Results by method name.</summary>
    public Dictionary<string, int> Results { get; } = new();

    /// <summary>
    /// The answer of IsRoomEntered. EnterRoom and ExitRoom do not change it, so a test that needs
    /// to be in a room sets it itself.
    /// </summary>
    public bool InRoom { get; set; }

    /// <summary>Queues an event for the next <see cref="Poll"/>.</summary>
    public void Later(Action raise) => due.Enqueue(raise);

    /// <summary>
    /// Runs until the queue is empty, so an action that calls Later while it runs has its event
    /// raised in this same poll. If an action throws, it is already removed and the ones behind it
    /// stay queued for the next poll.
    /// </summary>
    public void Poll()
    {
        while (due.TryDequeue(out Action? raise))
        {
            raise();
        }
    }

    /// <summary>
    /// Formats the call and picks its result. EnterRoom with "88", 1 and a three-byte buffer
    /// becomes "EnterRoom(88, 1, bytes3)"; byte arrays show only their length and null shows as
    /// "null". The lookup uses the bare method name at call time, so an entry in Results applies to
    /// each call of that method until it is removed.
    /// </summary>
    int Record(string name, params object?[] args)
    {
        Calls.Add(name + "(" + string.Join(", ", args.Select(a => a is byte[] b ? "bytes" + b.Length : a?.ToString() ?? "null")) + ")");
        return Results.TryGetValue(name, out int r) ? r : IVoiceSdk.OK;
    }

    public int Init(string appId, string userId) => Record("Init", appId, userId);

    /// <summary>
    /// The result of Record is dropped, so this call cannot be scripted to fail. The fixed
    /// three-byte buffer shows up as "bytes3" in the calls that receive it afterwards.
    /// </summary>
    public byte[] GenAuthBuffer(uint appId, string roomId, string userId, string key)
    {
        Record("GenAuthBuffer", appId, roomId, userId, key);
        return new byte[] { 1, 2, 3 };
    }

    public int EnterRoom(string roomId, int roomType, byte[] authBuffer) => Record("EnterRoom", roomId, roomType, authBuffer);

    public int ExitRoom() => Record("ExitRoom");

    /// <summary>
    /// The query is recorded too, so a test that compares the whole of Calls must expect it.
    /// </summary>
    public bool IsRoomEntered()
    {
        Record("IsRoomEntered");
        return InRoom;
    }

    public int ChangeRoomType(int roomType) => Record("ChangeRoomType", roomType);

    public string GetQualityTips()
    {
        Record("GetQualityTips");
        return "tips";
    }

    public int EnableMic(bool enabled) => Record("EnableMic", enabled);

    public int EnableSpeaker(bool enabled) => Record("EnableSpeaker", enabled);

    public int SetMicVolume(int volume) => Record("SetMicVolume", volume);

    public int SetSpeakerVolume(int volume) => Record("SetSpeakerVolume", volume);

    /// <summary>
    /// The state, volume and level getters share the lookup with the operations: an entry in
    /// Results is then the reading itself, and without one the getter answers IVoiceSdk.OK.
    /// </summary>
    public int GetMicState() => Record("GetMicState");

    public int GetMicVolume() => Record("GetMicVolume");

    public int GetMicLevel() => Record("GetMicLevel");

    public int GetSpeakerState() => Record("GetSpeakerState");

    public int GetSpeakerVolume() => Record("GetSpeakerVolume");

    public int GetSpeakerLevel() => Record("GetSpeakerLevel");

    public int SetVoiceType(int voiceType) => Record("SetVoiceType", voiceType);

    /// <summary>
    /// Booleans are recorded in .NET's spelling, so a loopback of true appears as "True".
    /// </summary>
    public int StartAccompany(string filePath, bool loopback, int loopCount, int duckerTime) => Record("StartAccompany", filePath, loopback, loopCount, duckerTime);

    public int StopAccompany(int duckerTime) => Record("StopAccompany", duckerTime);

    public int PauseAccompany() => Record("PauseAccompany");

    public int ResumeAccompany() => Record("ResumeAccompany");

    public int SetAccompanyVolume(int volume) => Record("SetAccompanyVolume", volume);

    public int SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds) => Record("SetAccompanyFileCurrentPlayedTimeByMs", milliseconds);

    public int EnableAccompanyPlay(bool enabled) => Record("EnableAccompanyPlay", enabled);

    public int EnableAccompanyLoopback(bool enabled) => Record("EnableAccompanyLoopback", enabled);

    public int EnableLoopback(bool enabled) => Record("EnableLoopback", enabled);

    /// <summary>
    /// A lone byte array still arrives in Record as one argument, because byte[] does not convert
    /// to object[] and is therefore wrapped.
    /// </summary>
    public int ApplyPttAuthBuffer(byte[] authBuffer) => Record("ApplyPttAuthBuffer", authBuffer);

    public int SetMaxMessageLength(int milliseconds) => Record("SetMaxMessageLength", milliseconds);

    public int StartRecording(string filePath) => Record("StartRecording", filePath);

    public int StopRecording() => Record("StopRecording");

    public int CancelRecording() => Record("CancelRecording");

    public int UploadRecordedFile(string filePath) => Record("UploadRecordedFile", filePath);

    public int DownloadRecordedFile(string fileId, string filePath) => Record("DownloadRecordedFile", fileId, filePath);

    public int PlayRecordedFile(string filePath) => Record("PlayRecordedFile", filePath);

    public int StopPlayFile() => Record("StopPlayFile");

    public int SpeechToText(string fileId, string language) => Record("SpeechToText", fileId, language);

    public int GetVoiceFileDuration(string filePath) => Record("GetVoiceFileDuration", filePath);

    public event Action<int, string>? EnterRoomComplete;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so each event has a Raise method for the
    /// tests. The null-conditional call makes raising without a subscriber do nothing.
    /// </summary>
    public void RaiseEnterRoomComplete(int a0, string a1) => EnterRoomComplete?.Invoke(a0, a1);

    public event Action? ExitRoomComplete;

    public void RaiseExitRoomComplete() => ExitRoomComplete?.Invoke();

    public event Action<int, string>? RoomDisconnect;

    public void RaiseRoomDisconnect(int a0, string a1) => RoomDisconnect?.Invoke(a0, a1);

    public event Action<int, int, string[]>? MemberUpdate;

    /// <summary>
    /// The numbers and the array are passed on unchecked, so a test can announce two members and
    /// send an array of three.
    /// </summary>
    public void RaiseMemberUpdate(int a0, int a1, string[] a2) => MemberUpdate?.Invoke(a0, a1, a2);

    public event Action<int>? AudioRouteChange;

    public void RaiseAudioRouteChange(int a0) => AudioRouteChange?.Invoke(a0);

    public event Action<int, bool, string>? AccompanyFileComplete;

    public void RaiseAccompanyFileComplete(int a0, bool a1, string a2) => AccompanyFileComplete?.Invoke(a0, a1, a2);

    public event Action<int>? RoomTypeChanged;

    public void RaiseRoomTypeChanged(int a0) => RoomTypeChanged?.Invoke(a0);

    public event Action<int, string>? ChangeRoomTypeComplete;

    public void RaiseChangeRoomTypeComplete(int a0, string a1) => ChangeRoomTypeComplete?.Invoke(a0, a1);

    public event Action<int, string>? RecordFileComplete;

    public void RaiseRecordFileComplete(int a0, string a1) => RecordFileComplete?.Invoke(a0, a1);

    public event Action<int, string, string>? UploadFileComplete;

    public void RaiseUploadFileComplete(int a0, string a1, string a2) => UploadFileComplete?.Invoke(a0, a1, a2);

    public event Action<int, string, string>? DownloadFileComplete;

    public void RaiseDownloadFileComplete(int a0, string a1, string a2) => DownloadFileComplete?.Invoke(a0, a1, a2);

    public event Action<int, string>? PlayFileComplete;

    public void RaisePlayFileComplete(int a0, string a1) => PlayFileComplete?.Invoke(a0, a1);

    public event Action<int, string, string>? SpeechToTextComplete;

    /// <summary>
    /// The file id comes second here and the recognised text third, whereas the upload and download
    /// events are raised with the path second and the id third.
    /// </summary>
    public void RaiseSpeechToTextComplete(int a0, string a1, string a2) => SpeechToTextComplete?.Invoke(a0, a1, a2);
}
