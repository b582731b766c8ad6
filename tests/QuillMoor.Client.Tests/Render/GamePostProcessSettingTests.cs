/*
 * Steps a post-process stack at 0.1 s a frame and compares the weights and mixed node values with
 * numbers worked out by hand. AddSetting takes the setting, then fade-in, hold and fade-out
 * seconds, and WeightsOver turns the following frames into a list of weights. xUnit builds a new
 * instance of the class for each test case, so every case starts with its own fixture, and Dispose
 * resets the static state the fixture touched.
 */
using QuillMoor.Client.Render;
using QuillMoor.Testing;
using static QuillMoor.Client.Tests.Render.PostProcessFixture;

namespace QuillMoor.Client.Tests.Render;

/// <summary>Fades and mixing, stepped at 0.1 s a frame.</summary>
public sealed class GamePostProcessSettingTests : IDisposable
{
    readonly PostProcessFixture f = new(frameSeconds: 0.1f);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps first and samples after, so the first number is the weight after one frame. Presence
    /// is looked up by tag while the weight is read from the object passed in; -1 marks a tag that
    /// has left the stack.
    /// </summary>
    float[] WeightsOver(PostProcessSetting set, int frames)
    {
        var weights = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            weights[i] = f.Stack.GetSetting(set.tag) == null ? -1f : set.weight;
        }
        return weights;
    }

    [Fact]
    public void Zero_fade_in_is_full_at_once_and_zero_fade_out_lasts_a_hundredth()
    {
        PostProcessSetting set = Blur("b", 0.8f);
        f.Stack.AddSetting(set, 0f, 0f, 0f);
        // Read before any step: with no fade-in the full weight is set by AddSetting itself.
        Assert.Equal(0.8f, set.weight);
        Assert.Equal([0.8f, -1f], WeightsOver(set, 2));
    }

    [Fact]
    public void A_held_setting_keeps_its_last_fade_in_weight_until_a_graceful_removal_fades_it_out()
    {
        PostProcessSetting set = Blur("b", 1f);
        // A negative hold keeps the setting until it is removed. The first frame counts as 0 s, so
        // the weights run 0, 0.1/0.25 = 0.4, 0.2/0.25 = 0.8; at 0.3 s the fade-in is over and 0.8
        // stays.
        f.Stack.AddSetting(set, 0.25f, -1f, 0.5f);
        Assert.Equal(0f, set.weight);
        float[] held = WeightsOver(set, 6);
        Assert.Equal([0f, 0.4f, 0.8f, 0.8f, 0.8f, 0.8f], held.Select(w => MathF.Round(w, 4)));
        f.Stack.RemoveSetting("b", false);
        // The fade-out runs from the target weight, starting at the frozen 0.3 s: 0.05 of 0.5 s is already gone.
        float[] fading = WeightsOver(set, 6);
        Assert.Equal([0.9f, 0.7f, 0.5f, 0.3f, 0.1f, -1f], fading.Select(w => MathF.Round(w, 4)));
    }

    [Theory]
    // fade-in 0.3, hold 1, fade-out 0.5; removed gracefully after this many frames: the weights that follow
    // (-1: gone). During the fade-in it finishes first; in the hold the fade-out starts at once; during the
    // fade-out nothing changes (the same weights as without the removal).
    [InlineData(1, new[] { 0.333f, 0.667f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, -1f })]
    [InlineData(6, new[] { 1f, 0.8f, 0.6f, 0.4f, 0.2f, -1f })]
    [InlineData(16, new[] { 0.4f, 0.2f, -1f })]
    [InlineData(0, new[] { 0f, 0.333f, 0.667f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, -1f })]
    public void Graceful_removal_in_each_phase(int framesBefore, float[] after)
    {
        PostProcessSetting set = Blur("b", 1f), untouched = Blur("untouched", 1f);
        f.Stack.AddSetting(set, 0.3f, 1f, 0.5f);
        f.Stack.AddSetting(untouched, 0.3f, 1f, 0.5f);
        WeightsOver(set, framesBefore);
        f.Stack.RemoveSetting(set, false);
        Assert.Equal(after, WeightsOver(set, after.Length).Select(w => MathF.Round(w, 3)));
        // Natural life is 0.3 + 1 + 0.5 = 1.8 s, reached on frame 19 = 16 + 3. In this case the
        // untouched twin must be gone on the same frame as the removed one.
        if (framesBefore == 16)
        {
            Assert.Null(f.Stack.GetSetting("untouched"));
        }
    }

    [Fact]
    public void Adding_an_active_tag_replaces_it_at_once_and_missing_keys_do_nothing()
    {
        PostProcessSetting first = Blur("same", 1f), second = Bloom("same", 0.5f);
        f.Stack.AddSetting(first, 1f, -1f, 1f);
        f.Stack.AddSetting(second, 0f, -1f, 1f);
        Assert.Same(second, Assert.Single(f.Stack.setting_list));
        f.Stack.RemoveSetting("other", true);
        // The tag is still active, but under the second object, so removal by object must not fall
        // back to the tag.
        f.Stack.RemoveSetting(first, true);
        f.Stack.RemoveSetting(5, true);
        f.Stack.RemoveSetting(-1, true);
        Assert.Single(f.Stack.setting_list);
        using var log = LogCapture.OnThisThread();
        f.Stack.RemoveSettingByAny(true, true);
        Assert.Contains(log.Lines, l => l.Text.Contains("No matched override function RemoveSetting to call", StringComparison.Ordinal));
        // A double is taken as an index, so 0.0 removes the one remaining setting.
        f.Stack.RemoveSettingByAny(0.0, true);
        Assert.Empty(f.Stack.setting_list);
    }

    [Fact]
    public void Mixing_spends_a_weight_budget_rounds_halves_to_even_and_takes_only_the_first_colour()
    {
        f.Stack.AddSetting(Bloom("a", 0.7f), 0f, -1f, 0f);
        f.Stack.AddSetting(Bloom("b", 0.6f), 0f, -1f, 0f);
        f.Stack.AddSetting(Bloom("c", 0.5f), 0f, -1f, 0f);
        // The budget is counted per effect: bloom has already spent 1.3, yet both blurs still
        // count.
        f.Stack.AddSetting(new PostProcessSetting("blur", 0.5f) { blur_setting = new BlurSetting { iterations = 5 } }, 0f, -1f, 0f);
        f.Stack.AddSetting(new PostProcessSetting("blur2", 0.5f) { blur_setting = new BlurSetting { iterations = 3 } }, 0f, -1f, 0f);
        f.Stack.AddSetting(Grey("grey", 0.25f), 0f, -1f, 0f);
        f.Stack.AddSetting(new PostProcessSetting("dark", 1f) { color_setting = new ColorSetting { value_to = 0.5f } }, 0f, -1f, 0f);
        f.Step();

        var bloom = (PostProcessBloom)f.Stack.process_node_list[0];
        Assert.Equal(1.3f, bloom.bloom_setting.strength, 5);
        // Each share is rounded before adding; rounding the sum 10.4 would give 10 instead of 11.
        Assert.Equal(6 + 5, bloom.bloom_setting.iterations); // round(5.6) + round(4.8); the third is past the budget
        Assert.Equal(0.7f * 0.6f + 0.6f * 0.6f, bloom.bloom_setting.threshold, 5);
        Assert.Equal(1.3f, bloom.bloom_setting.color.r, 5);
        Assert.Equal(2 + 2, ((PostProcessBlur)f.Stack.process_node_list[1]).blur_iterations); // 2.5 → 2, 1.5 → 2
        var colour = (PostProcessColor)f.Stack.process_node_list[2];
        // Grey at 0.25 moves saturation from 1 to 0.75. The value stays 1 because the second
        // colour setting is ignored, even at full weight.
        Assert.Equal((1f, 0.75f), (colour.color_value, colour.color_saturation));
        Assert.Equal(3, f.Stack.enabled_node_count);
    }
}
