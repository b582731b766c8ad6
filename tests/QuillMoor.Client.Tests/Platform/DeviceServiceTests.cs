/*
 * Exercises the speech, webcam and cloud storage services the way Lua scripts use them, with
 * PlatformFixture standing in for the device. A script creates a service through Init and calls
 * it; the fixture records the native calls and gives the answers set up with f.Native.On. Replies
 * from the device are simulated with f.Receive, which addresses an object and a method by name,
 * and the script's callback appends the result to the Lua table "got" that the tests read back.
 * PlatformContext.Current is static, so it is set before each test and cleared after it.
 */
using System.Text;
using QuillMoor.Client.Platform;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Tests.Platform;

public sealed class DeviceServiceTests : IDisposable
{
    readonly PlatformFixture f = new();
    readonly LogCapture log = new();

    public DeviceServiceTests()
    {
        PlatformContext.Current = f;
        f.Lua.DoString("got = {}");
    }

    public void Dispose()
    {
        // Cleared before the fixture is disposed, so that the static context does not go on
        // pointing at a dead one.
        PlatformContext.Current = null;
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Entries are joined with ';', so a callback must not record text containing one. Empty text
    /// is handled apart because splitting it would give one empty entry instead of none.
    /// </summary>
    List<string> Got() => f.Lua.DoString("return table.concat(got, ';')") is string s && s.Length > 0 ? s.Split(';').ToList() : new();

    [Fact]
    public void PcmToAudioClip_reads_signed_little_endian_samples()
    {
        Assert.Null(Speech.PcmToAudioClip(null));
        Assert.Null(Speech.PcmToAudioClip([]));
        // Two bytes make a sample, low byte first, divided by 32768: 0x8000 gives -1, 0x7fff just
        // under 1, and 0x4000 (16384) gives 0.5. The odd seventh byte is dropped.
        var clip = Speech.PcmToAudioClip([0x00, 0x80, 0xff, 0x7f, 0x00, 0x40, 0x01])!;
        Assert.Equal(new[] { -1f, 32767f / 32768f, 0.5f }, clip.Samples);
        Assert.Equal(("speech", 1, 16000), (clip.Name, clip.Channels, clip.Frequency));
    }

    [Fact]
    public void Speech_records_through_the_native_recorder_and_passes_recognised_text_to_the_script()
    {
        bool recording = false;
        string wav = f.World.Paths.PersistentDataPath.Replace('\\', '/') + "/speech.wav";
        // The captured flag makes the fake behave like a recorder: start sets it, isRecording
        // reports it, and stop clears it.
        f.Native.On(NativeClasses.AUDIO_RECORDER + ".init", true)
            .On(NativeClasses.AUDIO_RECORDER + ".start", _ => recording = true)
            .On(NativeClasses.AUDIO_RECORDER + ".isRecording", _ => recording)
            .On(NativeClasses.AUDIO_RECORDER + ".stop", _ =>
            {
                // A 44-byte WAV header followed by one sample, 0x8000. The file must exist by the
                // time stop returns, because End goes on to read it.
                File.WriteAllBytes(wav, new byte[44].Concat(new byte[] { 0x00, 0x80 }).ToArray());
                return recording = false;
            });
        f.Lua.DoString("speech = Speech.Init(nil, function(text) got[#got + 1] = text end)");
        // A second Speech must be refused while the first exists; pcall turns the error into a
        // value the test can inspect.
        f.Lua.DoString("ok, err = pcall(Speech.Init, nil, nil)");
        Assert.Contains(Speech.ERROR_SECOND_INSTANCE, (string)f.Lua.GetGlobal("err")!);
        f.Host.Step();

        // End without a Begin gives nil and must not send anything for recognition, which the
        // single speechRecognize call below confirms.
        Assert.Null(f.Lua.DoString("return speech:End()"));
        Assert.Equal(true, f.Lua.DoString("return speech:Begin()"));
        var clip = (Engine.Assets.AudioClip)f.Lua.DoString("return speech:End()")!;
        Assert.Equal(new[] { -1f }, clip.Samples);
        object?[] sent = Assert.Single(f.NativeCalls("speechRecognize"));
        // The recogniser receives the whole file, 44 + 2 bytes, whereas the clip holds just the
        // sample after the header.
        Assert.Equal(46, ((byte[])sent[0]!).Length);
        Assert.Equal(new object?[] { 16000, wav }, Assert.Single(f.NativeCalls("init"), a => a.Length == 2));

        // An error code other than 0 and text that is not JSON are both swallowed; only the middle
        // message reaches the callback.
        f.Receive(Speech.OBJECT_NAME, "MessageArrive", """{"errCode":3,"message":"no"}""");
        f.Receive(Speech.OBJECT_NAME, "MessageArrive", """{"errCode":0,"message":"你好"}""");
        f.Receive(Speech.OBJECT_NAME, "MessageArrive", "not json");
        Assert.Equal(new[] { "你好" }, Got());
    }

    /// <summary>
    /// "success" is translated into the photo's file name, while "cancel" comes back with "error:"
    /// in front.
    /// </summary>
    [Theory]
    [InlineData("success", "webcam_photo.png")]
    [InlineData("cancel", "error:cancel")]
    public void A_webcam_answer_reaches_the_callback_with_the_folder(string answer, string expected)
    {
        f.Lua.DoString("cam = Webcam.Init(nil, function(folder, result) got[#got + 1] = folder .. '|' .. result end) cam:TakePhoto(64, 32)");
        string folder = f.World.Paths.PersistentDataPath.Replace('\\', '/') + "/tmp/";
        Assert.Equal(new object?[] { "TakePhotoNew", folder, "webcam_photo.png", 64, 32 }, Assert.Single(f.NativeCalls("startWebcamService")));
        Assert.True(Directory.Exists(folder));

        f.Receive(Webcam.OBJECT_NAME, "MessageArrive", answer);
        Assert.Equal(new[] { folder + "|" + expected }, Got());
    }

    [Fact]
    public void SyncOperaResult_calls_the_callback_of_its_kind_and_ignores_short_texts()
    {
        // SetCallBack takes the download callback first and the upload one second; the labels
        // would expose a swap.
        f.Lua.DoString("""
            cos = COSClientUtil.Init(nil)
            local function cb(kind) return function(ok, a, b) got[#got + 1] = kind .. ' ' .. tostring(ok) .. ' ' .. a .. ' ' .. b end end
            cos:SetCallBack(cb('down'), cb('up'))
            """);
        // The text is split at '$' into kind, success flag and two values. The second entry is one
        // part short and the last has an unknown kind, so neither may reach a callback.
        foreach (string text in new[] { "upload$true$a$b", "upload$true$a", "download$false$k$e", "other$true$x$y" })
        {
            f.Receive(COSClientUtil.OBJECT_NAME, "SyncOperaResult", text);
        }
        Assert.Equal(new[] { "up true a b", "down false k e" }, Got());
    }

    [Fact]
    public void Storage_calls_pass_the_bucket_first_and_the_secrets_only_to_the_native_side()
    {
        f.PlatformSettings.cosBucket = "bkt";
        f.PlatformSettings.cosAppId = "125";
        f.PlatformSettings.cosSecretId = "sid";
        f.PlatformSettings.cosSecretKey = "skey";
        f.Native.On(NativeClasses.TX_COS + ".GetFileList", "a.png$b/c.png");
        // The first InitClientConfig has no url and passes the id and key to InitConfig. Once url
        // is set, the second goes to InitConfigUrl with the address in place of the secrets.
        // Reading SecretKey from the script has to raise an error, which pcall records as false.
        f.Lua.DoString("""
            cos = COSClientUtil.Init(nil)
            cos:InitClientConfig()
            list = cos:GetFileList('b')
            secret_read, secret_error = pcall(function() return cos.SecretKey end)
            cos.url = 'https://sts.example/credential'
            cos:InitClientConfig()
            cos:UploadFileSync('k', '/tmp/x')
            """);
        Assert.Equal(new object?[] { null, "125", "", "sid", "skey" }, Assert.Single(f.NativeCalls("InitConfig")));
        Assert.Equal(new object?[] { null, "125", "", "https://sts.example/credential" }, Assert.Single(f.NativeCalls("InitConfigUrl")));
        Assert.Equal(new object?[] { "bkt", "b" }, Assert.Single(f.NativeCalls("GetFileList")));
        Assert.Equal(new object?[] { "bkt", "k", "/tmp/x" }, Assert.Single(f.NativeCalls("UploadFileSync")));
        // The native side answers with one string, "a.png$b/c.png", which is split at '$' into a
        // Lua list that counts from 1.
        Assert.Equal("b/c.png", f.Lua.DoString("return list[2]"));
        Assert.Equal(false, f.Lua.GetGlobal("secret_read"));
    }

    [Fact]
    public void DownloadImageView_reads_a_local_file_or_asks_the_picture_service_over_https()
    {
        f.PlatformSettings.cosBucket = "bkt";
        f.PlatformSettings.cosAppId = "125";
        f.PlatformSettings.cosPicRegion = "picgz";
        f.PlatformSettings.picDomain = "pics.example";
        string local = Path.Combine(f.World.Paths.PersistentDataPath, "have.png");
        File.WriteAllBytes(local, Encoding.ASCII.GetBytes("x"));
        // Answers file addresses with a picture and everything else with null, which the service
        // reports as a 404.
        f.TextureAnswer = url => url.StartsWith("file:", StringComparison.Ordinal) ? new Texture2D(2, 3) : null;
        // Three cases: the first path exists, so its key is ignored; the second is missing, so the
        // picture service is asked; the third is missing too, and its key climbs out with "..", so
        // it is refused.
        f.Lua.DoString($$"""
            cos = COSClientUtil.Init(nil)
            cos:DownloadImageView('{{local.Replace("\\", "/")}}', 'ignored', 'sig', function(t) got[#got + 1] = 'picture' end)
            cos:DownloadImageView('/missing.png', 'avatars/小 1.png', 'sign=abc&t=1', function(t) got[#got + 1] = 'remote' end)
            cos:DownloadImageView('/missing.png', '../secret', 'sign', function(t) got[#got + 1] = 'escaped' end)
            """);

        // Two addresses for three calls, as the refused key never becomes a request. The host is
        // built as bucket-appId.region.domain. In the key the slash stays while the character and
        // the space are percent-encoded as UTF-8, and the signature is appended unchanged.
        Assert.Equal(new[] { "file:///" + local.Replace("\\", "/"), "https://bkt-125.picgz.pics.example/avatars/%E5%B0%8F%201.png?sign=abc&t=1" }, f.TextureUrls);
        // Neither the failed download nor the refused key calls its callback.
        Assert.Equal(new[] { "picture" }, Got());
        Assert.Contains(log.Lines, l => l.Text.Contains("DownloadImageView: 404 Not Found"));
        Assert.Contains(log.Lines, l => l.Text.Contains("\"../secret\" is not a storage key"));
    }
}
