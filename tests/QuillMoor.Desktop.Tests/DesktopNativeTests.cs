/*
 * Drives the desktop's native services on a headless host and checks what reaches the scripts, the
 * log and the data folder. The constructor builds a fixture with a Lua state, makes its native
 * host through a factory and creates the Lua table got, which callbacks fill and Got() reads back.
 * Input and sound are fed by hand and time moves only with Step or RunFrames, so a test must
 * advance frames before it looks for a result. The class sets the static PlatformContext.Current,
 * and its xUnit collection keeps it from running in parallel with other classes of that
 * collection.
 */
using System.Buffers.Binary;
using System.Text.Json;
using QuillMoor.Client.Platform;
using QuillMoor.Desktop.Native;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Desktop.Tests;

/// <summary>The desktop's native side behind the client's own bridges and device services, on the headless host.</summary>
[Collection(NativeSideCollection.NAME)]
public sealed class DesktopNativeTests : IDisposable
{
    readonly PlatformFixture f;
    readonly DesktopNativeHost native;
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so lines logged while the
    /// fixture is built are captured too.
    /// </summary>
    readonly LogCapture log = new();

    public DesktopNativeTests()
    {
        // The factory passes its host out through a local because a lambda cannot assign a
        // readonly field. It has to run inside the fixture's constructor, or native would stay
        // null.
        DesktopNativeHost? made = null;
        f = new PlatformFixture(frameSeconds: 0.1f, native: world => made = new DesktopNativeHost(world, new PlatformSettings { devLoginToken = "tok-secret" }));
        native = made!;
        PlatformContext.Current = f;
        f.Lua.DoString("got = {}");
    }

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Joins the entries with newlines in Lua and splits them again here. An empty table gives an
    /// empty string, which becomes an empty list rather than a list with one empty entry. An entry
    /// must not contain a newline itself, or it would count as two.
    /// </summary>
    List<string> Got() => f.Lua.DoString("return table.concat(got, '\\n')") is string s && s.Length > 0 ? s.Split('\n').ToList() : new();

    /// <summary>
    /// Publishes the manager as the Lua global sdk, so it has to run before any script text that
    /// calls sdk.
    /// </summary>
    SdkMgr StartSdk()
    {
        var sdk = new SdkMgr(f);
        sdk.InitSdk();
        f.Lua.SetGlobal("sdk", sdk);
        f.Host.Step();
        return sdk;
    }

    [Fact]
    public void The_login_dialog_returns_the_development_token_and_the_typed_account()
    {
        SdkMgr sdk = StartSdk();
        f.Lua.DoString("sdk:ShowLoginView(function(t, g, p) got[#got + 1] = t .. ' ' .. g .. ' ' .. p end)");
        f.Host.Step();
        Assert.NotNull(f.World.Find(DesktopLoginDialog.OBJECT_NAME));

        // Backspace takes the last character off the prefilled account and the typed x replaces
        // it, which shows that the dialog edits its suggestion instead of starting empty.
        f.Host.Input.TapKey(Key.Backspace);
        f.Host.RunFrames(2);
        f.Host.Input.Type("x");
        f.Host.Step();
        Assert.Equal("playex", native.LoginDialog!.Account);
        f.Host.Input.TapKey(Key.Enter);
        f.Host.RunFrames(3);

        // The callback's three arguments, joined by spaces: the token from the platform settings,
        // the fixed word dev and the typed account.
        Assert.Equal(new[] { "tok-secret dev playex" }, Got());
        Assert.Equal("tok-secret", sdk.token);
        Assert.Null(f.World.Find(DesktopLoginDialog.OBJECT_NAME));
        Assert.Equal("playex", f.World.Preferences.GetString(DesktopNativeHost.LAST_LOGIN_PREFERENCE));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("tok-secret"));
    }

    [Fact]
    public void A_payment_is_acknowledged_to_the_scripts_and_logged_without_its_callback_data()
    {
        SdkMgr sdk = StartSdk();
        f.Lua.DoString("sdk.androidBridge:ShowChargeView({ amount = 6, userMoney = 0, productId = 'gem_60', callbackInfo = 'sig-XYZ' })");
        f.Host.Step();

        // Splits at the first colon only, because the JSON after the call's name contains colons
        // of its own. With no limit of 2, index 1 would hold just a fragment of the object.
        string ack = Assert.Single(f.ScriptCalls()).Split(':', 2)[1];
        using JsonDocument doc = JsonDocument.Parse(ack);
        Assert.Equal(DesktopNativeHost.PAY_ACKNOWLEDGED, doc.RootElement.GetProperty("type").GetString());
        Assert.Equal("gem_60", doc.RootElement.GetProperty("productId").GetString());
        Assert.Equal(6, doc.RootElement.GetProperty("amount").GetInt32());
        Assert.Contains(log.Lines, l => l.Text.Contains("gem_60"));
        // callbackInfo was part of the request, so its absence shows that the log line is not a
        // dump of the whole payment.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("sig-XYZ"));
    }

    [Fact]
    public void The_back_key_opens_the_scripts_exit_confirmation()
    {
        StartSdk();
        f.Host.Input.TapKey(Key.Escape);
        f.Host.RunFrames(3);
        Assert.Equal(new[] { "OpenWindow" }, f.ScriptCalls());
    }

    [Fact]
    public void A_recording_is_a_valid_RIFF_WAV_file_of_the_microphone_and_silence_is_recognised_as_no_words()
    {
        f.Lua.DoString("speech = Speech.Init(nil, function(text) got[#got + 1] = 'text[' .. text .. ']' end)");
        f.Host.Step();
        Assert.Equal(true, f.Lua.DoString("return speech:Begin()"));
        f.Host.Capture.Feed(new short[8000]); // half a second of silence at 16 kHz
        // Five frames of 0.1 s cover the half second of sound that was fed.
        f.Host.RunFrames(5);
        var clip = (Engine.Assets.AudioClip)f.Lua.DoString("return speech:End()")!;
        f.Host.Step();

        byte[] wav = File.ReadAllBytes(Path.Combine(f.DataDir, "speech.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of its own tag and length. 8000 samples of 2 bytes
        // after a 44-byte header make 16044 bytes, so this field holds 16036 and the data length
        // at offset 40 holds 16000.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // Format 1 (PCM), one channel, 16000 samples a second and 16 bits a sample, at their fixed
        // offsets in the header.
        Assert.Equal((1, 1, 16000, 16), (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(8000, clip.Samples!.Length);
        // Silence still calls the script back, with an empty text, so a waiting script gets its
        // answer.
        Assert.Equal(new[] { "text[]" }, Got());
    }

    [Fact]
    public void Without_a_microphone_the_recorder_does_not_start_and_writes_nothing()
    {
        f.Host.Capture.Unavailable = "no sound input device \"default\": No such file or directory";
        string wav = Path.Combine(f.DataDir, "speech.wav");
        // init succeeds even with the device unavailable; the failure first shows at start.
        Assert.Equal(true, native.CallInstance(NativeClasses.AUDIO_RECORDER, "init", 16000, wav));
        Assert.Equal(false, native.CallInstance(NativeClasses.AUDIO_RECORDER, "start"));
        Assert.Equal(false, native.CallInstance(NativeClasses.AUDIO_RECORDER, "isRecording"));
        // Stopping after a failed start must neither throw nor create the file.
        native.CallInstance(NativeClasses.AUDIO_RECORDER, "stop");
        Assert.False(File.Exists(wav));
        Assert.Contains("no sound input device", native.Recorder.LastError);
        Assert.Contains(log.Lines, l => l.Text.Contains("no sound input device"));
    }

    /// <summary>
    /// Missing and far too short input both come back as an error code in the result text, not as
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(null, "errCode\":1")]
    [InlineData(new byte[] { 1, 2, 3 }, "errCode\":1")]
    public void The_recogniser_refuses_what_is_not_a_wav_file(byte[]? file, string expected) =>
        Assert.Contains(expected, DesktopNativeHost.Recognise(file));

    [Fact]
    public void The_camera_and_the_gallery_answer_with_a_picture_of_the_asked_size()
    {
        f.Lua.DoString("""
            cam = Webcam.Init(nil, function(folder, result) got[#got + 1] = result end)
            cam:TakePhoto(64, 32)
            """);
        f.Host.Step();
        string photo = Path.Combine(f.DataDir, "tmp", "webcam_photo.png");
        Texture2D t = Texture2D.Decode(File.ReadAllBytes(photo));
        Assert.Equal((64, 32), (t.Width, t.Height));

        // The gallery writes to the same path, so the camera's picture has to go first for the
        // later existence check to prove anything.
        File.Delete(photo);
        f.Lua.DoString("cam:OpenPhotoGallery(10, 10)");
        f.Host.Step();
        Assert.True(File.Exists(photo));
        // Scripts receive the bare file name, not the path.
        Assert.Equal(new[] { "webcam_photo.png", "webcam_photo.png" }, Got());
    }

    [Fact]
    public void Dimming_puts_a_dark_layer_over_the_screen_until_the_light_is_reset()
    {
        native.CallActivity("SetLight", 0);
        Assert.True(native.Dimmer.Dimmed);
        native.CallActivity("ResetLight");
        Assert.False(native.Dimmer.Dimmed);
    }
}
