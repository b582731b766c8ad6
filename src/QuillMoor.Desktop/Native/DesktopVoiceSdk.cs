using QuillMoor.Client.Platform;
using QuillMoor.DevServer;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's voice layer, with the results a phone's voice SDK gives: push-to-talk recordings are
/// WAV files named ".silk" written by the desktop recorder, uploads and downloads go through the local
/// cloud storage (bucket "voice"), speech to text asks the desktop recogniser. With a development game server
/// (<see cref="VoiceServerLink"/>) rooms are on the server, where members see each other enter and leave, and
/// uploads also go there, so that a message another client uploaded downloads from it; without one rooms are
/// local to this client (entering one always succeeds, with this user as its only member). Recordings come from the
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

    /// <summary>Room results: the server refused the room, could not be reached, or the link was lost in it.</summary>
    public const int ROOM_REFUSED = 1001;
    public const int ROOM_UNREACHABLE = 1002;
    public const int ROOM_LOST = 1003;

    /// <summary>File results: the upload failed, the download failed (or nobody has that file).</summary>
    public const int UPLOAD_FAILED = 3;
    public const int DOWNLOAD_FAILED = 4;

    readonly World world;
    readonly LocalObjectStorage storage;
    readonly DesktopRecorder recorder;
    readonly Queue<Action> due = new();
    readonly VoiceServerLink? server;
    readonly Dictionary<string, string> uploading = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string Path, byte[]? Data, int Received)> downloading = new(StringComparer.Ordinal);
    string? entering;
    bool exiting;
    bool linkLost;
    string userId = "";
    string recordingPath = "";
    AudioSource? playing;
    string? room;
    int micVolume = 100, speakerVolume = 100;
    bool micOn, speakerOn;
    int uploads;

    /// <param name="server">The development game server's voice link; null keeps rooms on this client.</param>
    public DesktopVoiceSdk(World world, LocalObjectStorage storage, VoiceServerLink? server = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.storage = storage ?? throw new ArgumentNullException(nameof(storage));
        this.server = server;
        recorder = new DesktopRecorder(world.Audio.Microphone);
        recorder.Init(SAMPLE_RATE, "unused");
    }

    public event Action<int, string>? EnterRoomComplete;

    public event Action? ExitRoomComplete;

    /// <summary>Raised when the link to the server is lost while in a room.</summary>
    public event Action<int, string>? RoomDisconnect;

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
        PollServer();
        for (int n = due.Count; n > 0 && due.TryDequeue(out Action? raise); n--)
        {
            raise();
        }
    }

    public byte[] GenAuthBuffer(uint appId, string roomId, string userId, string key) =>
        System.Text.Encoding.UTF8.GetBytes(appId + ":" + roomId + ":" + userId);

    public int EnterRoom(string roomId, int roomType, byte[] authBuffer)
    {
        if (server != null)
        {
            if (!Link())
            {
                due.Enqueue(() => EnterRoomComplete?.Invoke(ROOM_UNREACHABLE, server.ClosedReason ?? ""));
                return IVoiceSdk.OK;
            }
            entering = roomId;
            server.Send(GameServer.VOICE_ENTER, new Dictionary<string, object?> { ["room"] = roomId, ["room_type"] = (long)Math.Clamp(roomType, 0, 255) });
            return IVoiceSdk.OK;
        }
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
        if (server != null && Link())
        {
            exiting = true;
            server.Send(GameServer.VOICE_EXIT, new Dictionary<string, object?>());
            return IVoiceSdk.OK;
        }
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

    public string GetQualityTips() => room == null ? "" : (server != null ? "server room " : "local room ") + room;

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
        int code = result == LocalObjectStorage.OK ? IVoiceSdk.OK : UPLOAD_FAILED;
        if (code == IVoiceSdk.OK && server != null)
        {
            byte[] bytes = File.ReadAllBytes(filePath);
            if (bytes.Length > 0 && bytes.Length <= GameServer.MAX_VOICE_FILE && Link())
            {
                // The server answers once the last part came; the local copy is already kept.
                uploading[fileId] = filePath;
                for (int at = 0; at < bytes.Length; at += GameServer.VOICE_PART)
                {
                    server.Send(GameServer.VOICE_PUT, new Dictionary<string, object?>
                    {
                        ["file_id"] = fileId,
                        ["total"] = (long)bytes.Length,
                        ["offset"] = (long)at,
                        ["data"] = bytes.AsSpan(at, Math.Min(GameServer.VOICE_PART, bytes.Length - at)).ToArray(),
                    });
                }
                return IVoiceSdk.OK;
            }
            code = UPLOAD_FAILED;
        }
        due.Enqueue(() => UploadFileComplete?.Invoke(code, filePath, code == IVoiceSdk.OK ? fileId : ""));
        return IVoiceSdk.OK;
    }

    public int DownloadRecordedFile(string fileId, string filePath)
    {
        string? local = storage.PathOf(BUCKET, fileId);
        if (server != null && (local == null || !File.Exists(local)) && Link() && !downloading.ContainsKey(fileId))
        {
            // Another client's message: the server has it.
            downloading[fileId] = (filePath, null, 0);
            server.Send(GameServer.VOICE_GET, new Dictionary<string, object?> { ["file_id"] = fileId });
            return IVoiceSdk.OK;
        }
        string result = storage.Download(BUCKET, fileId, Path.GetDirectoryName(filePath), Path.GetFileName(filePath));
        int code = result == LocalObjectStorage.OK ? IVoiceSdk.OK : DOWNLOAD_FAILED;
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

    /// <summary>Opens the server link under this user; false once it is lost.</summary>
    bool Link()
    {
        if (server == null || server.ClosedReason != null)
        {
            return false;
        }
        server.Open(userId);
        return true;
    }

    void PollServer()
    {
        if (server == null)
        {
            return;
        }
        while (server.TryReceive(out int cmd, out Dictionary<string, object?> m))
        {
            switch (cmd)
            {
                case GameServer.VOICE_ENTER:
                    string entered = (string)m["room"]!;
                    bool ok = (long)m["result"]! == GameServer.VOICE_OK;
                    if (ok)
                    {
                        room = entered;
                    }
                    entering = null;
                    EnterRoomComplete?.Invoke(ok ? IVoiceSdk.OK : ROOM_REFUSED, ok ? "" : (string)m["text"]!);
                    break;
                case GameServer.VOICE_EXIT:
                    exiting = false;
                    ExitRoomComplete?.Invoke();
                    break;
                case GameServer.VOICE_MEMBERS:
                    if ((string)m["room"]! == room)
                    {
                        string[] ids = ((List<Dictionary<string, object?>>)m["members"]!).Select(x => (string)x["id"]!).ToArray();
                        MemberUpdate?.Invoke((int)(long)m["event"]!, ids.Length, ids);
                    }
                    break;
                case GameServer.VOICE_PUT:
                    string put = (string)m["file_id"]!;
                    if (uploading.Remove(put, out string? from))
                    {
                        bool stored = (long)m["result"]! == GameServer.VOICE_OK;
                        UploadFileComplete?.Invoke(stored ? IVoiceSdk.OK : UPLOAD_FAILED, from, stored ? put : "");
                    }
                    break;
                case GameServer.VOICE_GET:
                    Received((string)m["file_id"]!, (long)m["total"]!, (long)m["offset"]!, (byte[])m["data"]!);
                    break;
            }
        }
        if (server.ClosedReason is { } reason && !linkLost)
        {
            linkLost = true;
            FailPending(reason);
        }
    }

    /// <summary>A part of a downloaded file: parts come in order; the last writes the file.</summary>
    void Received(string fileId, long total, long offset, byte[] data)
    {
        if (!downloading.TryGetValue(fileId, out (string Path, byte[]? Data, int Received) d))
        {
            return;
        }
        if (total is <= 0 or > GameServer.MAX_VOICE_FILE || offset != d.Received || data.Length > total - offset || (d.Data != null && d.Data.Length != total))
        {
            downloading.Remove(fileId);
            DownloadFileComplete?.Invoke(DOWNLOAD_FAILED, d.Path, fileId);
            return;
        }
        d.Data ??= new byte[total];
        data.CopyTo(d.Data, offset);
        d.Received += data.Length;
        if (d.Received < total)
        {
            downloading[fileId] = d;
            return;
        }
        downloading.Remove(fileId);
        int code = IVoiceSdk.OK;
        try
        {
            string? folder = Path.GetDirectoryName(d.Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(d.Path, d.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("voice file " + d.Path + " could not be written: " + e.Message);
            code = DOWNLOAD_FAILED;
        }
        DownloadFileComplete?.Invoke(code, d.Path, fileId);
    }

    /// <summary>The link is gone: what waits on it fails, and a room entered on it is lost.</summary>
    void FailPending(string reason)
    {
        if (entering != null)
        {
            entering = null;
            EnterRoomComplete?.Invoke(ROOM_UNREACHABLE, reason);
        }
        if (room != null)
        {
            room = null;
            RoomDisconnect?.Invoke(ROOM_LOST, reason);
        }
        if (exiting)
        {
            exiting = false;
            ExitRoomComplete?.Invoke();
        }
        foreach (string path in uploading.Values.ToArray())
        {
            UploadFileComplete?.Invoke(UPLOAD_FAILED, path, "");
        }
        uploading.Clear();
        foreach ((string fileId, (string Path, byte[]? Data, int Received) d) in downloading.ToArray())
        {
            DownloadFileComplete?.Invoke(DOWNLOAD_FAILED, d.Path, fileId);
        }
        downloading.Clear();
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
