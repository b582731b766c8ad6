using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Desktop;
using QuillMoor.Desktop.Native;
using QuillMoor.DevServer;
using QuillMoor.Engine.Audio;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Native;
using QuillMoor.Engine.UI;

namespace QuillMoor.Engine.Raylib.Tests;

/// <summary>
/// The demo in the shared window with the desktop's native side: the login dialog at start, then the title
/// screen's payment button, whose request goes through the SDK bridge and comes back as the native side's
/// acknowledgement on the screen; then a voice message recorded from the microphone, uploaded, downloaded and
/// played on the sound device (silently where there is none).
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PaymentWindowTests
{
    const string GAME_BOOT = "PaymentBoot";

    readonly WindowFixture w;

    public PaymentWindowTests(WindowFixture window) => w = window;

    [Fact]
    public async Task The_game_screen_shows_the_payment_acknowledgement_after_the_login_dialog_then_plays_a_voice_message()
    {
        await using DevServerHost server = w.ServeBuiltDemo("payment-server");
        INativeHost before = w.World.Native;
        IAudioCapture microphone = w.World.Audio.Microphone.Capture;
        try
        {
            // A microphone that hears a second of a tone, whatever this machine has.
            var capture = new ScriptedAudioCapture();
            capture.Feed(Enumerable.Range(0, DesktopVoiceSdk.SAMPLE_RATE).Select(i => (short)(6000 * Math.Sin(i / 8.0))).ToArray());
            w.World.Audio.Microphone.Capture = capture;
            GameContext.ResetInstance();
            LuaSvrManager.ResetInstance();
            GameContext ctx = GameContext.GetInstance();
            ctx.settings.cdnPathOverride = server.Url;
            var native = new DesktopNativeHost(w.World, ctx.settings.platform);
            w.World.Native = native;
            ctx.voiceSdk = new DesktopVoiceSdk(w.World, native.Storage);
            ClientBoot.RegisterGame(w.World, GAME_BOOT);
            w.OnWindow(() =>
            {
                w.World.Destroy(w.World.Find(ClientBoot.ROOT_NAME));
                w.World.LoadScene(GAME_BOOT);
            });

            w.StepUntil(() => native.LoginDialog != null, "the login dialog");
            w.Step(2);
            w.CheckScreenshot("login-over-title.png", shot => Assert.Equal(1280, shot.Width));
            w.OnWindow(() => native.LoginDialog!.Submit());

            w.StepUntil(() => w.World.Find("PayButton") != null, "the payment button after the login");
            SceneObject pay = w.World.Find("PayButton")!;
            Text status = pay.Transform.Parent!.Find("Status")!.SceneObject.GetComponent<Text>()!;
            Text room = pay.Transform.Parent!.Find("Room")!.SceneObject.GetComponent<Text>()!;
            w.StepUntil(() => room.Content.StartsWith("语音房间 1：", StringComparison.Ordinal), "the voice room's members");
            Assert.Equal("语音房间 1：" + ctx.sdkManager!.pid, room.Content);
            w.OnWindow(() => pay.GetComponent<Button>()!.Press());
            w.StepUntil(() => status.Content.StartsWith("充值成功", StringComparison.Ordinal), "the acknowledgement on the screen");
            w.Step(2);
            Assert.Contains("gem_60", status.Content);
            w.CheckScreenshot("payment-acknowledged.png", shot =>
            {
                // The status line is drawn in light yellow under the two buttons (rows 518 to 555 from the top;
                // the pixels count rows from the bottom).
                int lit = 0;
                for (int y = 719 - 555; y < 719 - 518; y++)
                {
                    for (int x = 430; x < 850; x++)
                    {
                        (byte r, byte g, byte b, _) = shot[x, y];
                        lit += r > 220 && g > 210 && b > 120 && b < 215 ? 1 : 0;
                    }
                }
                Assert.True(lit > 150, $"the acknowledgement did not draw ({lit} light pixels)");
            });

            // The voice button: one click records, the next ends it; upload, download and play follow.
            SceneObject voice = w.World.Find("VoiceButton")!;
            w.OnWindow(() => voice.GetComponent<Button>()!.Press());
            var held = System.Diagnostics.Stopwatch.StartNew();
            w.StepUntil(() => held.Elapsed > TimeSpan.FromSeconds(0.6), "the button held for a moment");
            w.OnWindow(() => voice.GetComponent<Button>()!.Press());
            w.StepUntil(() => w.World.Audio.Playing.Any(s => s.Channel == AudioChannel.Voice), "the voice message playing: " + status.Content);
            w.StepUntil(() => status.Content.StartsWith("语音消息已播放", StringComparison.Ordinal), "the voice message played: " + status.Content);
            Assert.Contains("1.0 秒", status.Content);
        }
        finally
        {
            w.World.Native = before;
            w.World.Audio.Microphone.Capture = microphone;
            w.OnWindow(() =>
            {
                foreach (SceneObject kept in w.World.KeptScene.RootObjects.ToArray())
                {
                    w.World.Destroy(kept);
                }
                w.World.LoadScene(ClientBoot.BOOT_SCENE);
                w.Host.Step();
                w.Host.Step();
                GameContext.ResetInstance();
                LuaSvrManager.ResetInstance();
            });
        }
    }
}
