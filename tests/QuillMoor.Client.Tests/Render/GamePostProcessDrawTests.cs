/*
 * Renders frames without a screen through GamePostProcess and checks the recorded blits: which
 * passes run, in what order, what they write to and which textures they take. A test adds settings
 * to f.Stack and steps frames; the stack then enables the effects that have a setting and, through
 * its hook on the camera, draws them. Effects write by turns to one full-size temporary and the
 * camera's image. The effect nodes sit at fixed places in process_node_list, where the wave is
 * entry 3. The camera is 64x40 so that the sizes of the smaller levels can be worked out by hand.
 */
using QuillMoor.Client.Render;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Rendering;
using QuillMoor.Testing;
using static QuillMoor.Client.Tests.Render.PostProcessFixture;

namespace QuillMoor.Client.Tests.Render;

public sealed class GamePostProcessDrawTests : IDisposable
{
    readonly PostProcessFixture f = new(width: 64, height: 40);

    public void Dispose() => f.Dispose();

    [Fact]
    public void All_four_effects_run_in_order_through_one_named_temporary_and_give_every_texture_back()
    {
        var all = new PostProcessSetting("all", 1f)
        {
            bloom_setting = new BloomSetting(),
            blur_setting = new BlurSetting(),
            color_setting = new ColorSetting { saturation_to = 0f },
            wave_setting = new WaveSetting(),
        };
        f.Stack.AddSetting(all, 0f, -1f, 0f);
        f.Step();
        RenderCall[] blits = f.StepBlits();

        // 64x40 halves to 32x20 (prefilter), then 16x10, 8x5, 4x2; blur from 64x40 reaches 8x5 in three levels.
        string[] bloom = ["BLOOM_PREFILTER", .. Enumerable.Repeat("DOWN_SAMPLE_BOX", 3), .. Enumerable.Repeat("BLOOM_UP_SAMPLE_BOX", 3), "BLOOM_UP_SAMPLE_APPLY"];
        string[] blur = [.. Enumerable.Repeat("DOWN_SAMPLE_BOX", 3), .. Enumerable.Repeat("UP_SAMPLE_BOX", 3)];
        // Bloom takes 1 + 3 + 3 + 1 = 8 blits and blur 3 + 3 = 6; with colour, wave and the copy
        // that makes 17.
        Assert.Equal([.. bloom, .. blur, "COLOR", "WAVE", "COPY"], blits.Select(b => b.PassName));
        // The closing copy is left out, as it is not one of the effect passes that must use this
        // shader.
        Assert.All(blits.SkipLast(1), b => Assert.Equal(PostProcessBase.SHADER_NAME, b.Shader!.Name));

        // Full size: the camera's image and the stack's one temporary.
        Assert.Equal(2, f.TakenLastFrame().Count(s => s == (64, 40)));
        Assert.All(blits.Where(b => b.PassName == "DOWN_SAMPLE_BOX"), b => Assert.Equal(PostProcessBase.DOWN_SAMPLE_TEMP_NAME, b.Target!.Name));
        // Ping-pong: bloom and colour land in the temporary, blur and wave back in the camera image, which
        // the final copy puts on the screen.
        RenderTexture temp = blits[bloom.Length - 1].Target!;
        // Of the 17 blits, index 7 is the last one of bloom. Counted from the end, ^3 is colour,
        // ^2 is wave and ^1 is the copy, whose null target stands for the screen.
        Assert.Equal("Cam_PostProcessTemp", temp.Name);
        Assert.Equal((64, 40), (temp.Width, temp.Height));
        Assert.Same(temp, blits[^3].Target);
        RenderTexture image = blits[^2].Target!;
        Assert.NotSame(temp, image);
        Assert.Same(image, blits[^1].Texture);
        Assert.Null(blits[^1].Target);
        // A temporary that is still in use after the frame would be a leak that grows with each
        // frame drawn.
        Assert.Equal(0, f.World.World.Graphics.Temporaries.InUse);
    }

    [Fact]
    public void One_effect_draws_straight_to_the_screen_without_a_temporary_and_no_effect_turns_the_hook_off()
    {
        PostProcessSetting grey = Grey("grey", 1f);
        f.Stack.AddSetting(grey, 0f, -1f, 0f);
        // With a single effect there is nothing to alternate with, so it writes to the screen
        // itself and the closing copy falls away too.
        RenderCall[] blits = f.StepBlits();
        RenderCall colour = Assert.Single(blits);
        Assert.Equal("COLOR", colour.PassName);
        Assert.Null(colour.Target);
        Assert.Equal([(64, 40)], f.TakenLastFrame()); // the camera's image only
        Assert.True(f.Hook.Enabled);
        Assert.Equal(0f, PostProcessBase.ProcessMaterial!.GetFloat("_color_s"));

        // The removal takes effect on the hook in the next step. With the hook off, the camera
        // does not even take an image of its own.
        f.Stack.RemoveSetting("grey", true);
        f.Step();
        Assert.False(f.Hook.Enabled);
        Assert.Empty(f.StepBlits());
        Assert.Empty(f.TakenLastFrame());
    }

    [Fact]
    public void Down_sampling_10_by_6_stops_after_one_level()
    {
        // 10x6 halves to 5x3. The next level would be 2x1 and is not taken, although 8 is passed
        // in.
        var source = new RenderTexture(10, 6, RenderTextureFormat.DefaultHdr);
        var levels = new List<RenderTexture>();
        f.Stack.process_node_list[1].DownSampleBox(source, 8, levels);
        RenderTexture level = Assert.Single(levels);
        Assert.Equal((5, 3, RenderTextureFormat.DefaultHdr), (level.Width, level.Height, level.Format));
        // DownSampleBox leaves the textures in the list to its caller, who has to give them back
        // to the pool.
        f.World.World.Graphics.Temporaries.ReleaseTemporary(level);
    }

    [Fact]
    public void Wave_clock_runs_only_while_enabled_wraps_after_duration_and_interval_and_feeds_the_shader()
    {
        var wave = (PostProcessWave)f.Stack.process_node_list[3];
        f.Stack.AddSetting(Wave("hit", 1f), 0f, -1f, 0f);
        f.Step(); // enabled; 0.1 s
        Assert.Equal(0.1f, wave.pass_time, 4);
        f.Step();
        System.Numerics.Vector4 tb = PostProcessBase.ProcessMaterial!.GetVector("_WaveParamTb");
        Assert.Equal(20f, tb.X);
        Assert.True(tb.Z < 0, "z is negative while the wave runs");
        // Two steps of 0.1 s have run; 28 more bring the clock to 3.0 s. That equals duration 2
        // plus interval 1 but does not exceed it, so the wrap comes only with the next step.
        for (int i = 0; i < 28; i++)
        {
            f.Step();
        }
        Assert.Equal(3.0f, wave.pass_time, 3);
        f.Step(); // 3.1 > 2 + 1: restarts
        Assert.Equal(0f, wave.pass_time);
        // Takes the restarted clock to 0.1 s. It must stand there through the two steps without
        // the setting and go on to 0.2 s once the setting is back, so disabling pauses the clock
        // and does not reset it.
        f.Step();
        f.Stack.RemoveSetting("hit", true);
        f.Step();
        f.Step();
        Assert.False(wave.IsEnabled);
        Assert.Equal(0.1f, wave.pass_time, 4);
        f.Stack.AddSetting(Wave("hit", 1f), 0f, -1f, 0f);
        f.Step();
        Assert.Equal(0.2f, wave.pass_time, 4);
    }

    [Fact]
    public void Disabling_drops_every_setting_and_the_hook_and_enabling_again_starts_empty()
    {
        f.Stack.AddSetting(Blur("blur", 1f), 0.5f, -1f, 0.5f);
        f.Step();
        // The setting is still active at this point, so its disappearance comes from disabling
        // alone.
        f.Stack.Enabled = false;
        f.Step();
        Assert.Empty(f.Stack.setting_list);
        Assert.Null(f.Stack.GetSetting("blur"));
        Assert.Null(f.Camera.GetComponent<GameOnRenderImage>());
        f.Stack.Enabled = true;
        // The hook exists again after this step but stays off, because the earlier setting is not
        // restored.
        f.Step();
        Assert.False(f.Hook.Enabled);
        Assert.Empty(f.StepBlits());
    }

    [Fact]
    public void A_stack_without_a_camera_logs_and_does_nothing()
    {
        // Capture starts before the component is added, so the message is seen whether it is
        // logged on adding or during the step.
        using var log = LogCapture.OnThisThread();
        GamePostProcess lone = f.World.World.CreateObject("NoCamera").AddComponent<GamePostProcess>();
        f.Step();
        Assert.Contains(log.Lines, l => l.Text.Contains("GamePostProcess Need Camera", StringComparison.Ordinal));
        // Without a camera the setup stops early: no effect nodes are built and no hook is
        // attached.
        Assert.Empty(lone.process_node_list);
        Assert.Null(lone.GetComponent<GameOnRenderImage>());
    }
}
