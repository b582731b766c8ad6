using QuillMoor.Client.Platform;
using QuillMoor.Desktop.Native;

namespace QuillMoor.Desktop.Tests;

[Collection(NativeSideCollection.NAME)]
public sealed class DesktopVoiceTests : IDisposable
{
    readonly PlatformFixture f = new(frameSeconds: 0.1f);
    readonly VoiceApi voice;

    public DesktopVoiceTests()
    {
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
        f.Host.RunFrames(10); // one second
        voice.EndRecord();
        f.Host.Step();
        Assert.Equal(new[] { "record|" + recorded + "|" }, Events());
        Assert.InRange(voice.GetFileLength(null), 900, 1100);

        voice.Upload();
        f.Host.Step();
        string fileId = Assert.Single(Events()).Split('|')[1];
        Assert.StartsWith("voice/", fileId);

        voice.Download(null, null);
        f.Host.Step();
        Assert.Equal(new[] { "download|" + fileId + "|" }, Events());
        Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(recorded + "_down"));

        voice.Play(null);
        f.Host.RunFrames(5);
        Assert.Empty(Events());
        f.Host.RunFrames(8);
        Assert.Equal(new[] { "play||" }, Events());

        voice.ConvertText(null, null);
        f.Host.Step();
        Assert.Equal(new[] { "convert||" }, Events());
    }

    [Fact]
    public void A_press_shorter_than_the_minimum_is_too_short_and_rooms_are_local()
    {
        voice.BeginRecord();
        voice.EndRecord();
        f.Host.Step();
        Assert.Equal(new[] { "record||" + VoiceApi.TOO_SHORT }, Events());

        voice.JoinRoom(5, 1);
        f.Host.Step();
        Assert.Equal(new[] { "room_enter||", "room_member|1#u1|" }, Events());
        voice.BeginRecord();
        voice.EndRecord();
        f.Host.Step();
        Assert.Equal(new[] { "record||" + VoiceApi.IN_CALL }, Events());
        voice.ExitRoom();
        f.Host.Step();
        Assert.Equal(new[] { "room_exit||" }, Events());
    }
}
