/*
 * Takes voice messages through recording, upload, download, playback and conversion, with a local
 * folder as the cloud. Calls on VoiceApi answer at once with an empty string or a refusal, while
 * results arrive later as Lua events written e|d|err, so a frame has to run before Events() is
 * read. Upload, download and playback build on the file or id the step before left behind, which
 * makes the order of calls matter.
 */
using QuillMoor.Client.Platform;
using QuillMoor.Desktop.Native;
using QuillMoor.Engine.Headless;

namespace QuillMoor.Desktop.Tests;

[Collection(NativeSideCollection.NAME)]
public sealed class DesktopVoiceTests : IDisposable
{
    readonly PlatformFixture f = new(frameSeconds: 0.1f);
    readonly VoiceApi voice;

    public DesktopVoiceTests()
    {
        // This counter is static and outlives a test. Starting it at 0 makes the first recording
        // 0.silk, the name the tests expect.
        AudioRecordDelegateImpl.sUid = 0;
        voice = f.World.CreateObject("Voice").AddComponent<VoiceApi>();
        voice.sdk = new DesktopVoiceSdk(f.World, new LocalObjectStorage(Path.Combine(f.DataDir, "cloud")));
        f.Lua.SetGlobal("voice", voice);
        f.Lua.DoString("""
            events = {}
            voice:Init('1400', 'u1', 'k', function(e, d, err) events[#events + 1] = e .. '|' .. d .. '|' .. err end)
            voice:InitRoom()
            """);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reading also empties the table, so each call returns just the events since the previous one.
    /// </summary>
    List<string> Events()
    {
        var all = f.Lua.DoString("return table.concat(events, '\\n')") is string s && s.Length > 0 ? s.Split('\n').ToList() : new();
        f.Lua.DoString("events = {}");
        return all;
    }

    [Fact]
    public void A_voice_message_records_uploads_downloads_plays_and_converts_through_the_local_storage()
    {
        string recorded = f.DataDir.Replace('\\', '/') + "/0.silk";
        Assert.Equal("", voice.BeginRecord());
        // A sawtooth that repeats every 200 samples and peaks at 199 * 100 = 19900, within the
        // range of a short.
        f.Host.Capture.Feed(Enumerable.Range(0, DesktopVoiceSdk.SAMPLE_RATE).Select(i => (short)(i % 200 * 100)).ToArray()); // one second
        f.Host.RunFrames(10);
        voice.EndRecord();
        f.Host.Step();
        Assert.Equal(new[] { "record|" + recorded + "|" }, Events());
        // The length is in milliseconds, about 1000 for one second; null stands for the latest
        // recording.
        Assert.InRange(voice.GetFileLength(null), 900, 1100);

        voice.Upload();
        f.Host.Step();
        string fileId = Assert.Single(Events()).Split('|')[1];
        Assert.StartsWith("voice/", fileId);

        // With two nulls it fetches the id just uploaded and saves it beside the recording with
        // _down added.
        voice.Download(null, null);
        f.Host.Step();
        Assert.Equal(new[] { "download|" + fileId + "|" }, Events());
        Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(recorded + "_down"));

        voice.Play(null);
        // Half of the one-second clip has played, so no event is due; the next 8 frames reach 1.3
        // s and pass its end.
        f.Host.RunFrames(5);
        Assert.Empty(Events());
        RecordedVoice played = Assert.Single(f.Host.Audio.Voices);
        Assert.Equal("0.silk_down", played.Clip.Name);
        Assert.Equal(1.0, played.Length, 3);
        f.Host.RunFrames(8);
        Assert.Equal(new[] { "play||" }, Events());
        Assert.True(played.Disposed);

        // The desktop's recogniser hears that there is sound but cannot tell words.
        voice.ConvertText(null, null);
        f.Host.Step();
        Assert.Equal(new[] { "convert||" + VoiceApi.CONVERT_FAILED + "12" }, Events());
    }

    [Fact]
    public void Without_a_microphone_recording_fails_through_the_record_event_and_nothing_is_kept()
    {
        f.Host.Capture.Unavailable = "no sound input device \"default\"";
        Assert.Equal("", voice.BeginRecord());
        f.Host.Step();
        Assert.Equal(new[] { "record||录制失败:-1" }, Events());
        // A failed recording leaves no file to send, so Upload refuses directly through its return
        // value, without an event.
        Assert.Equal("请先录制再上传", voice.Upload());
        Assert.False(File.Exists(Path.Combine(f.DataDir, "0.silk")));
        // A failed attempt must not leave the recorder busy, so a new one is accepted.
        Assert.Equal("", voice.BeginRecord());
    }

    [Fact]
    public void Stopping_a_message_silences_it_and_reports_no_play()
    {
        string file = Path.Combine(f.DataDir, "m.silk");
        File.WriteAllBytes(file, Engine.Audio.WavFile.Encode(new short[16000], 16000));
        Assert.Equal("", voice.Play(file));
        f.Host.Step();
        voice.StopPlay();
        // 1.5 s is longer than the one-second clip, so a play event at its natural end would have
        // shown up by now.
        f.Host.RunFrames(15);
        Assert.Empty(Events());
        Assert.True(Assert.Single(f.Host.Audio.Voices).Stopped);
        Assert.Empty(f.World.Audio.Playing);
    }

    [Fact]
    public void A_press_shorter_than_the_minimum_is_too_short_and_rooms_are_local()
    {
        voice.BeginRecord();
        // No frame runs between press and release, so the recording has no duration.
        voice.EndRecord();
        f.Host.Step();
        Assert.Equal(new[] { "record||" + VoiceApi.TOO_SHORT }, Events());

        voice.JoinRoom(5, 1);
        f.Host.Step();
        Assert.Equal(new[] { "room_enter||", "room_member|1#u1|" }, Events());
        voice.BeginRecord();
        voice.EndRecord();
        f.Host.Step();
        // The same instant press now reports the call instead of the short length: being in a room
        // is what decides.
        Assert.Equal(new[] { "record||" + VoiceApi.IN_CALL }, Events());
        voice.ExitRoom();
        f.Host.Step();
        Assert.Equal(new[] { "room_exit||" }, Events());
    }
}
