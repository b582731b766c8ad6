using QuillMoor.Client.Platform;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's voice layer, with the results a phone's voice SDK gives: push-to-talk recordings are
/// WAV files named ".silk" written by the desktop recorder, uploads and downloads go through the local
/// cloud storage (bucket "voice"), speech to text asks the desktop recogniser, and rooms are local to
/// this client (entering one always succeeds, with this user as its only member). Recordings come from the
/// engine's microphone (a machine without one fails to record, and says why in the log) and messages play on
/// the engine's voice channel, whose volume is the speaker volume.
/// </summary>
/// <remarks>
/// LIMITATIONS: accompaniment answers <see cref="UnavailableVoiceSdk.NOT_AVAILABLE"/>. Completions are raised
/// from <see cref="Poll"/> on the main thread, as the voice API expects.
/// </remarks>
public sealed class DesktopVoiceSdk : IVoiceSdk
{
    public const string BUCKET = "voice";
    public const int SAMPLE_RATE = 16000;
    public const int MIN_RECORD_MS = 300;

    readonly World world;
    readonly LocalObjectStorage storage;
    readonly DesktopRecorder recorder;
    readonly Queue<Action> due = new();
    string userId = "";
    string recordingPath = "";
    AudioSource? playing;
    string? room;
    int micVolume = 100, speakerVolume = 100;
    bool micOn, speakerOn;
    int uploads;

    public DesktopVoiceSdk(World world, LocalObjectStorage storage)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.storage = storage ?? throw new ArgumentNullException(nameof(storage));
        recorder = new DesktopRecorder(world.Audio.Microphone);
        recorder.Init(SAMPLE_RATE, "unused");
    }

    public event Action<int, string>? EnterRoomComplete;

    public event Action? ExitRoomComplete;

    /// <summary>Never raised: a local room is not lost, has one audio route and plays no accompaniment.</summary>
    public event Action<int, string>? RoomDisconnect
    {
        add { }
        remove { }
    }

    public event Action<int, int, string[]>? MemberUpdate;

    /// <summary>Never raised: a local room is not lost, has one audio route and plays no accompaniment.</summary>
    public event Action<int>? AudioRouteChange
    {
        add { }
        remove { }
    }

    /// <summary>Never raised: a local room is not lost, has one audio route and plays no accompaniment.</summary>
    public event Action<int, bool, string>? AccompanyFileComplete
    {
        add { }
        remove { }
    }

    public event Action<int>? RoomTypeChanged;

    public event Action<int, string>? ChangeRoomTypeComplete;

    public event Action<int, string>? RecordFileComplete;

    public event Action<int, string, string>? UploadFileComplete;

    public event Action<int, string, string>? DownloadFileComplete;

    public event Action<int, string>? PlayFileComplete;

    public event Action<int, string, string>? SpeechToTextComplete;

    public int Init(string appId, string userId)
    {
        this.userId = userId ?? "";
        return this.userId.Length == 0 ? 1 : IVoiceSdk.OK;
    }

    /// <summary>Why the last recording could not start or be kept; empty when it could.</summary>
    public string LastRecordError => recorder.LastError;

    public void Poll()
    {
        for (int n = due.Count; n > 0 && due.TryDequeue(out Action? raise); n--)
        {
            raise();
        }
    }

    public byte[] GenAuthBuffer(uint appId, string roomId, string userId, string key) =>
        System.Text.Encoding.UTF8.GetBytes(appId + ":" + roomId + ":" + userId);

    public int EnterRoom(string roomId, int roomType, byte[] authBuffer)
    {
        room = roomId;
        due.Enqueue(() =>
        {
            EnterRoomComplete?.Invoke(IVoiceSdk.OK, "");
            MemberUpdate?.Invoke(1, 1, new[] { userId });
        });
        return IVoiceSdk.OK;
    }

    public int ExitRoom()
    {
        if (room == null)
        {
            return 1;
        }
        room = null;
        due.Enqueue(() => ExitRoomComplete?.Invoke());
        return IVoiceSdk.OK;
    }

    public bool IsRoomEntered() => room != null;

    public int ChangeRoomType(int roomType)
    {
        due.Enqueue(() =>
        {
            RoomTypeChanged?.Invoke(roomType);
            ChangeRoomTypeComplete?.Invoke(IVoiceSdk.OK, "");
        });
        return IVoiceSdk.OK;
    }

    public string GetQualityTips() => room == null ? "" : "local room " + room;

    public int EnableMic(bool enabled)
    {
        micOn = enabled;
        return IVoiceSdk.OK;
    }

    public int EnableSpeaker(bool enabled)
    {
        speakerOn = enabled;
        return IVoiceSdk.OK;
    }

    public int SetMicVolume(int volume)
    {
        micVolume = Math.Clamp(volume, 0, 200);
        return IVoiceSdk.OK;
    }

    /// <summary>0 to 200; the voice channel plays at up to full volume (100 and above).</summary>
    public int SetSpeakerVolume(int volume)
    {
        speakerVolume = Math.Clamp(volume, 0, 200);
        world.Audio.SetVolume(AudioChannel.Voice, speakerVolume / 100f);
        return IVoiceSdk.OK;
    }

    public int GetMicState() => micOn ? 1 : 0;

    public int GetMicVolume() => micVolume;

    public int GetMicLevel() => 0;

    public int GetSpeakerState() => speakerOn ? 1 : 0;

    public int GetSpeakerVolume() => speakerVolume;

    public int GetSpeakerLevel() => 0;

    public int SetVoiceType(int voiceType) => IVoiceSdk.OK;

    public int StartAccompany(string filePath, bool loopback, int loopCount, int duckerTime) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int StopAccompany(int duckerTime) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int PauseAccompany() => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int ResumeAccompany() => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int SetAccompanyVolume(int volume) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int EnableAccompanyPlay(bool enabled) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int EnableAccompanyLoopback(bool enabled) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int EnableLoopback(bool enabled) => UnavailableVoiceSdk.NOT_AVAILABLE;

    public int ApplyPttAuthBuffer(byte[] authBuffer) => IVoiceSdk.OK;

    public int SetMaxMessageLength(int milliseconds)
    {
        recorder.MaxMilliseconds = milliseconds;
        return IVoiceSdk.OK;
    }

    public int StartRecording(string filePath)
    {
        if (!recorder.Start(filePath))
        {
            Log.Warn("voice: the recording could not start: " + recorder.LastError);
            return 1;
        }
        recordingPath = filePath;
        return IVoiceSdk.OK;
    }

    public int StopRecording()
    {
        if (!recorder.IsRecording)
        {
            return 1;
        }
        string path = recordingPath;
        int ms = recorder.Stop();
        if (ms < 0)
        {
            Log.Warn("voice: the recording failed: " + recorder.LastError);
        }
        int code = ms < 0 ? 2 : ms < MIN_RECORD_MS ? IVoiceSdk.RECORD_TOO_SHORT : IVoiceSdk.OK;
        due.Enqueue(() => RecordFileComplete?.Invoke(code, code == IVoiceSdk.OK ? path : ""));
        return IVoiceSdk.OK;
    }

    public int CancelRecording()
    {
        recorder.Cancel();
        return IVoiceSdk.OK;
    }

    public int UploadRecordedFile(string filePath)
    {
        string fileId = BUCKET + "/" + (++uploads).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".silk";
        string result = storage.Upload(BUCKET, fileId, filePath);
        int code = result == LocalObjectStorage.OK ? IVoiceSdk.OK : 3;
        due.Enqueue(() => UploadFileComplete?.Invoke(code, filePath, code == IVoiceSdk.OK ? fileId : ""));
        return IVoiceSdk.OK;
    }

    public int DownloadRecordedFile(string fileId, string filePath)
    {
        string result = storage.Download(BUCKET, fileId, Path.GetDirectoryName(filePath), Path.GetFileName(filePath));
        int code = result == LocalObjectStorage.OK ? IVoiceSdk.OK : 4;
        due.Enqueue(() => DownloadFileComplete?.Invoke(code, filePath, fileId));
        return IVoiceSdk.OK;
    }

    /// <summary>Plays a voice file on the voice channel; 5 when it cannot be read or decoded.</summary>
    public int PlayRecordedFile(string filePath)
    {
        StopPlayFile();
        AudioSource source;
        try
        {
            var clip = new AudioClip(Path.GetFileName(filePath), "wav", File.ReadAllBytes(filePath));
            source = world.Audio.Play(clip, AudioChannel.Voice);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warn("voice file " + filePath + " cannot be played: " + e.Message);
            return 5;
        }
        playing = source;
        source.Finished += _ =>
        {
            if (ReferenceEquals(playing, source))
            {
                playing = null;
            }
            PlayFileComplete?.Invoke(IVoiceSdk.OK, filePath);
        };
        return IVoiceSdk.OK;
    }

    public int StopPlayFile()
    {
        playing?.Stop();
        playing = null;
        return IVoiceSdk.OK;
    }

    public int SpeechToText(string fileId, string language)
    {
        string? file = storage.PathOf(BUCKET, fileId);
        byte[]? wav = file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
        using var answer = System.Text.Json.JsonDocument.Parse(DesktopNativeHost.Recognise(wav));
        int code = answer.RootElement.GetProperty("errCode").GetInt32();
        string text = answer.RootElement.GetProperty("message").GetString() ?? "";
        due.Enqueue(() => SpeechToTextComplete?.Invoke(code == 0 ? IVoiceSdk.OK : 10 + code, fileId, code == 0 ? text : ""));
        return IVoiceSdk.OK;
    }

    public int GetVoiceFileDuration(string filePath)
    {
        try
        {
            return WavFile.Read(File.ReadAllBytes(filePath)).Milliseconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn("voice file " + filePath + ": " + e.Message);
            return 0;
        }
    }
}
