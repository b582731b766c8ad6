/*
 * Carries a voice message from recording to playback, each step leaving in a shared field what the
 * next one takes by default. A recording sets recordFilePath, Upload turns it into downloadUrl,
 * Download stores downloadFilePath, and Play reads that; ConvertText needs only downloadUrl. A
 * method's returned text tells only whether its step was refused; the outcome goes through Send
 * with the step's name, a value and an error text, empty on success.
 */
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

// Push-to-talk voice messages: record, upload, download, play, speech to text. Each step runs through its
// one-shot completion adapter; the texts returned here say why a step did not start ("" = started).
public sealed partial class VoiceApi
{
    public const string ALREADY_RECORDING = "正在录音中";
    public const string RECORD_BEFORE_UPLOAD = "请先录制再上传";
    public const string UPLOAD_BEFORE_DOWNLOAD = "请先录制上传获取url";
    public const string DOWNLOAD_BEFORE_PLAY = "请先下载音频再播放";
    public const string DOWNLOAD_BEFORE_CONVERT = "请先下载音频再转文本";
    public const string IN_CALL = "当前正在通话中, 无法录制语音";
    public const string TOO_SHORT = "录制时长太短";
    public const string RECORD_FAILED = "录制失败:";
    public const string UPLOAD_FAILED = "上传失败";
    public const string DOWNLOAD_FAILED = "下载失败";
    public const string PLAY_FAILED = "播放失败";
    public const string CONVERT_FAILED = "转换失败";
    public const string DEFAULT_LANGUAGE = "cmn-Hans-CN";

    AudioPlayDelegateImpl? playing;

    [LuaExport("BeginRecord")]
    public string BeginRecord()
    {
        mRecordFlag = true;
        if (mIsRecording)
        {
            return ALREADY_RECORDING;
        }
        // Set before Start: a step that fails at once runs OnRecordComplete inside it, and setting
        // the flag afterwards would leave it stuck on true, refusing further recordings.
        mIsRecording = true;
        new AudioRecordDelegateImpl(sdk, OnRecordComplete).Start(RecordFolder);
        return "";
    }

    [LuaExport("EndRecord")]
    public void EndRecord()
    {
        mRecordFlag = false;
        // mIsRecording stays true until OnRecordComplete runs, so BeginRecord is refused while the
        // file is being finished.
        if (mIsRecording)
        {
            sdk.StopRecording();
        }
    }

    [LuaExport("CancelRecord")]
    public void CancelRecord()
    {
        if (mRecordFlag && mIsRecording)
        {
            sdk.CancelRecording();
            mIsRecording = false;
        }
    }

    /// <summary>
    /// The order of the cases matters: while in a room, a failure gives IN_CALL even when its code
    /// is RECORD_TOO_SHORT. Only success changes recordFilePath, so after a failed attempt Upload
    /// still takes the previous recording.
    /// </summary>
    void OnRecordComplete(int code, string path)
    {
        mIsRecording = false;
        if (code == IVoiceSdk.OK)
        {
            recordFilePath = path;
            Send("record", path, "");
        }
        else if (sdk.IsRoomEntered())
        {
            Send("record", "", IN_CALL);
        }
        else if (code == IVoiceSdk.RECORD_TOO_SHORT)
        {
            Send("record", "", TOO_SHORT);
        }
        else
        {
            Send("record", "", RECORD_FAILED + Code(code));
        }
    }

    [LuaExport("Upload")]
    public string Upload()
    {
        if (recordFilePath.Length == 0)
        {
            return RECORD_BEFORE_UPLOAD;
        }
        new FileUploadDelegateImpl(sdk, recordFilePath, (code, fileId) =>
        {
            if (code == IVoiceSdk.OK)
            {
                downloadUrl = fileId;
                Send("upload", fileId, "");
            }
            else
            {
                // Forgets the previous upload's id, so Download and ConvertText without an id are
                // refused instead of using an older message.
                downloadUrl = "";
                Send("upload", "", UPLOAD_FAILED + Code(code));
            }
        }).Start();
        return "";
    }

    [LuaExport("Download")]
    public string Download(string? fileId, string? localPath)
    {
        // Only null selects the defaults; an empty id is refused. With recordFilePath "a.wav" the
        // default target is "a.wav_down", beside the recording.
        string id = fileId ?? downloadUrl;
        string path = localPath ?? recordFilePath + "_down";
        if (id.Length == 0)
        {
            return UPLOAD_BEFORE_DOWNLOAD;
        }
        new FileDownloadDelegateImpl(sdk, id, path, (code, downloaded) =>
        {
            if (code == IVoiceSdk.OK)
            {
                downloadFilePath = downloaded;
                Send("download", id, "");
            }
            else
            {
                Send("download", id, DOWNLOAD_FAILED + Code(code));
            }
        }).Start();
        return "";
    }

    [LuaExport("Play")]
    public string Play(string? path)
    {
        // Runs before the path check, so a call refused for want of a file still ends the current
        // playback.
        if (mIsPlaying)
        {
            StopPlay();
        }
        string file = path ?? downloadFilePath;
        if (file.Length == 0)
        {
            return DOWNLOAD_BEFORE_PLAY;
        }
        mIsPlaying = true;
        // Declared ahead of its value because the callback compares playing with its own step; a
        // step replaced meanwhile must not clear its successor's entry.
        AudioPlayDelegateImpl step = null!;
        step = new AudioPlayDelegateImpl(sdk, file, code =>
        {
            if (ReferenceEquals(playing, step))
            {
                playing = null;
            }
            mIsPlaying = false;
            Send("play", "", code == IVoiceSdk.OK ? "" : PLAY_FAILED + Code(code));
        });
        // Stored before Start, so a completion raised inside it finds and clears the entry.
        playing = step;
        step.Start();
        return "";
    }

    /// <summary>Stops the playback; the stopped file reports no "play" event.</summary>
    [LuaExport("StopPlay")]
    public void StopPlay()
    {
        if (!mIsPlaying)
        {
            return;
        }
        mIsPlaying = false;
        // Dropped before the SDK stops, so a completion raised by StopPlayFile is not passed on;
        // hence both fields are reset here.
        playing?.Drop();
        playing = null;
        sdk.StopPlayFile();
    }

    [LuaExport("ConvertText")]
    public string ConvertText(string? language, string? fileId)
    {
        string id = fileId ?? downloadUrl;
        if (id.Length == 0)
        {
            return DOWNLOAD_BEFORE_CONVERT;
        }
        new ConvertTextDelegateImpl(sdk, id, language ?? DEFAULT_LANGUAGE, (code, text) =>
        {
            if (code == IVoiceSdk.OK)
            {
                Send("convert", text, "");
            }
            else
            {
                Send("convert", "", CONVERT_FAILED + Code(code));
            }
        }).Start();
        return "";
    }

    /// <summary>Milliseconds of a voice file (the last recording by default); 0 without one.</summary>
    [LuaExport("GetFileLength")]
    public int GetFileLength(string? path)
    {
        // Only null selects the last recording; an explicit empty path gives 0 without asking the
        // SDK.
        string file = path ?? recordFilePath;
        return file.Length == 0 ? 0 : sdk.GetVoiceFileDuration(file);
    }
}
