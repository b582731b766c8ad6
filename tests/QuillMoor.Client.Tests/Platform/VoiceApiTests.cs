/*
 * Walks VoiceApi through push-to-talk and voice rooms with a ScriptedVoiceSdk in place of the
 * platform's SDK. Calls go in from Lua or C#, and the fake records what was asked of the SDK.
 * Completions queued with sdk.Later are delivered when Events steps the host by a frame, and those
 * that VoiceApi passes on land in the Lua table events as name, data and error joined by "|". The
 * constructor sets the fake before Init, because Init already calls the SDK.
 */
using QuillMoor.Client.Platform;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests.Platform;

public sealed class VoiceApiTests : IDisposable
{
    readonly PlatformFixture f = new();
    readonly LogCapture log = new();
    readonly ScriptedVoiceSdk sdk = new();
    readonly VoiceApi voice;
    readonly string folder;

    public VoiceApiTests()
    {
        // A static field, so its value would carry over from earlier tests, while these tests
        // expect their first recording to be 0.silk.
        AudioRecordDelegateImpl.sUid = 0;
        voice = f.World.CreateObject("Voice").AddComponent<VoiceApi>();
        voice.sdk = sdk;
        // Forward slashes, so that the expected paths also match on Windows.
        folder = f.World.Paths.PersistentDataPath.Replace('\\', '/');
        f.Lua.SetGlobal("voice", voice);
        f.Lua.DoString("""
            events = {}
            voice:Init('1400', 'u1', 'k', function(e, d, err) events[#events + 1] = e .. '|' .. d .. '|' .. err end)
            voice:InitRoom()
            """);
        // Drops the calls made by Init and InitRoom, so that each test compares only its own.
        sdk.Calls.Clear();
    }

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// For calls that return text; a Lua number would fail the cast to string.
    /// </summary>
    string Lua(string call) => (string)f.Lua.DoString("return " + call)!;

    /// <summary>
    /// Steps one frame so that queued completions are raised, then returns the collected entries
    /// and empties the table. Each call therefore yields only what arrived since the previous one.
    /// </summary>
    List<string> Events()
    {
        f.Host.Step();
        var all = f.Lua.DoString("return table.concat(events, '\\n')") is string s && s.Length > 0 ? s.Split('\n').ToList() : new();
        f.Lua.DoString("events = {}");
        return all;
    }

    [Fact]
    public void Init_builds_the_push_to_talk_authentication_and_a_failed_init_stops_there()
    {
        var fresh = new ScriptedVoiceSdk();
        voice.sdk = fresh;
        voice.Init("1400", "u1", "k", null);
        // Push-to-talk authenticates against room "0", whereas joining a room builds a buffer for
        // that room's own number.
        Assert.Equal(new[] { "Init(1400, u1)", "GenAuthBuffer(1400, 0, u1, k)", "ApplyPttAuthBuffer(bytes3)", "SetMaxMessageLength(60000)" }, fresh.Calls);

        var failing = new ScriptedVoiceSdk();
        failing.Results["Init"] = 7;
        voice.sdk = failing;
        voice.Init("1400", "u1", "k", null);
        // No authentication buffer is built or applied after the failure.
        Assert.Equal(new[] { "Init(1400, u1)" }, failing.Calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.ERROR && l.Text.Contains("Init Failed 7"));
    }

    [Fact]
    public void Push_to_talk_records_uploads_downloads_plays_and_converts_with_one_event_per_step()
    {
        string path = folder + "/0.silk";
        // An empty text means that the step was accepted; otherwise the returned text is the
        // refusal. The second BeginRecord is refused without reaching the SDK, which is why the
        // list at the end holds one StartRecording.
        Assert.Equal("", Lua("voice:BeginRecord()"));
        Assert.Equal(VoiceApi.ALREADY_RECORDING, Lua("voice:BeginRecord()"));
        f.Lua.DoString("voice:EndRecord()");
        sdk.Later(() => sdk.RaiseRecordFileComplete(0, path));
        sdk.Later(() => sdk.RaiseRecordFileComplete(0, path)); // a second completion reaches nobody
        Assert.Equal(new[] { "record|" + path + "|" }, Events());

        Assert.Equal("", Lua("voice:Upload()"));
        sdk.Later(() => sdk.RaiseUploadFileComplete(0, path, "fid-1"));
        Assert.Equal(new[] { "upload|fid-1|" }, Events());

        // With nil arguments a step uses what the earlier ones left behind: the id fid-1 from the
        // upload, and the recording's path with "_down" added as the target.
        Assert.Equal("", Lua("voice:Download(nil, nil)"));
        sdk.Later(() => sdk.RaiseDownloadFileComplete(0, path + "_down", "fid-1"));
        Assert.Equal(new[] { "download|fid-1|" }, Events());

        Assert.Equal("", Lua("voice:Play(nil)"));
        Assert.True(voice.mIsPlaying);
        sdk.Later(() => sdk.RaisePlayFileComplete(0, path + "_down"));
        Assert.Equal(new[] { "play||" }, Events());
        Assert.False(voice.mIsPlaying);

        Assert.Equal("", Lua("voice:ConvertText(nil, nil)"));
        sdk.Later(() => sdk.RaiseSpeechToTextComplete(0, "fid-1", "你好"));
        Assert.Equal(new[] { "convert|你好|" }, Events());

        // The whole conversation with the SDK, in order. ConvertText without a language sends
        // cmn-Hans-CN.
        Assert.Equal(new[]
        {
            "StartRecording(" + path + ")", "StopRecording()", "UploadRecordedFile(" + path + ")",
            "DownloadRecordedFile(fid-1, " + path + "_down)", "PlayRecordedFile(" + path + "_down)", "SpeechToText(fid-1, cmn-Hans-CN)",
        }, sdk.Calls);
    }

    [Fact]
    public void Steps_before_their_inputs_return_their_texts_and_send_nothing()
    {
        // Each refusal comes back as the return value alone: no event is raised and the SDK is not
        // called, not even for the length of a missing file, which is 0.
        Assert.Equal(VoiceApi.RECORD_BEFORE_UPLOAD, Lua("voice:Upload()"));
        Assert.Equal(VoiceApi.UPLOAD_BEFORE_DOWNLOAD, Lua("voice:Download(nil, nil)"));
        Assert.Equal(VoiceApi.DOWNLOAD_BEFORE_PLAY, Lua("voice:Play(nil)"));
        Assert.Equal(VoiceApi.DOWNLOAD_BEFORE_CONVERT, Lua("voice:ConvertText('en-US', nil)"));
        Assert.Equal(0.0, f.Lua.DoString("return voice:GetFileLength(nil)"));
        Assert.Empty(Events());
        Assert.Empty(sdk.Calls);
    }

    /// <summary>
    /// Code 4103 has two texts, and being in a room selects the one about the ongoing call. Other
    /// codes get the general text with the number appended, as in 12.
    /// </summary>
    [Theory]
    [InlineData(4103, false, "record||录制时长太短")]
    [InlineData(4103, true, "record||当前正在通话中, 无法录制语音")]
    [InlineData(12, false, "record||录制失败:12")]
    public void A_failed_recording_says_why(int code, bool inRoom, string expected)
    {
        sdk.InRoom = inRoom;
        voice.BeginRecord();
        voice.EndRecord();
        sdk.Later(() => sdk.RaiseRecordFileComplete(code, folder + "/0.silk"));
        Assert.Equal(new[] { expected }, Events());
        Assert.False(voice.mIsRecording);
        // A failed recording leaves no file to send, so Upload is refused as if nothing had been
        // recorded.
        Assert.Equal(VoiceApi.RECORD_BEFORE_UPLOAD, voice.Upload());
    }

    [Fact]
    public void A_recording_that_cannot_start_fails_at_once_and_the_next_one_takes_the_next_file()
    {
        // The SDK's 5 is not passed on: a start that fails is reported as -1, without waiting for
        // a completion. The attempt has still used up number 0, so the next recording goes to
        // 1.silk.
        sdk.Results["StartRecording"] = 5;
        voice.BeginRecord();
        Assert.Equal(new[] { "record||录制失败:-1" }, Events());
        sdk.Results.Remove("StartRecording");
        voice.BeginRecord();
        Assert.Equal("StartRecording(" + folder + "/1.silk)", sdk.Calls.Last());
    }

    [Fact]
    public void A_failed_upload_forgets_the_file_id()
    {
        // Sets the two fields directly instead of recording and uploading first. The old id must
        // be gone after the failure, or Download(null, null) would fetch the previous file.
        voice.recordFilePath = folder + "/0.silk";
        voice.downloadUrl = "old";
        voice.Upload();
        sdk.Later(() => sdk.RaiseUploadFileComplete(9, folder + "/0.silk", ""));
        Assert.Equal(new[] { "upload||上传失败9" }, Events());
        Assert.Equal(VoiceApi.UPLOAD_BEFORE_DOWNLOAD, voice.Download(null, null));
    }

    [Fact]
    public void A_stopped_playback_reports_nothing_and_a_new_one_reports_its_own_end()
    {
        // Starting b.silk stops a.silk first. The late completion of a.silk must not be taken for
        // the end of b.silk; it would show up as an extra "play||".
        voice.Play("a.silk");
        voice.Play("b.silk");
        sdk.Later(() => sdk.RaisePlayFileComplete(0, "a.silk"));
        sdk.Later(() => sdk.RaisePlayFileComplete(3, "b.silk"));
        Assert.Equal(new[] { "play||播放失败3" }, Events());
        Assert.Equal(new[] { "PlayRecordedFile(a.silk)", "StopPlayFile()", "PlayRecordedFile(b.silk)" }, sdk.Calls);
    }

    [Fact]
    public void Room_events_reach_the_scripts_as_texts()
    {
        f.Lua.DoString("voice:JoinRoom(88, 1)");
        Assert.Equal(new[] { "GenAuthBuffer(1400, 88, u1, k)", "EnterRoom(88, 1, bytes3)" }, sdk.Calls);
        sdk.Later(() => sdk.RaiseEnterRoomComplete(1001, "E"));
        sdk.Later(() => sdk.RaiseEnterRoomComplete(0, "ok"));
        // The count of 2 decides, not the array's length, so the third name is left out of
        // "1#u1#u2".
        sdk.Later(() => sdk.RaiseMemberUpdate(1, 2, new[] { "u1", "u2", "beyond the count" }));
        sdk.Later(() => sdk.RaiseAccompanyFileComplete(0, true, "song.mp3"));
        sdk.Later(() => sdk.RaiseAccompanyFileComplete(5, false, "song.mp3"));
        sdk.Later(() => sdk.RaiseRoomTypeChanged(2));
        sdk.Later(() => sdk.RaiseChangeRoomTypeComplete(3, "busy"));
        sdk.Later(() => sdk.RaiseRoomDisconnect(4, "lost"));
        sdk.Later(() => sdk.RaiseAudioRouteChange(6));
        sdk.Later(() => sdk.RaiseExitRoomComplete());

        // Several values in one event are joined by "#". On failure the error part is just "true"
        // and the details are in the data part; a successful room entry leaves both empty.
        Assert.Equal(new[]
        {
            "room_enter|1001#E|true", "room_enter||", "room_member|1#u1#u2|", "room_accompony_comp|song.mp3#True|",
            "room_accompony_comp|song.mp3#False|true", "room_type_change|2|", "room_type_change_cb|3#busy|true",
            "room_disconnect|4#lost|true", "room_audio_route|6|", "room_exit||",
        }, Events());
        Assert.Equal("0#0#0#0#0#0", voice.GetInfo());
    }
}
