/*
 * Pins down how a step of the update chain ends. Ending a step marks it Ended and runs the actions
 * added with AddEndEvent, and those actions lead on to the next step. A bare subclass shows the
 * ending by itself; ActionProcessor shows it after a plain action and after a check that may
 * refuse.
 */
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Update;

public sealed class ProcessorTests
{
    /// <summary>A step that ends when told to.</summary>
    sealed class Step : ProcessorBase
    {
        public override void Deal()
        {
        }

        public void Finish() => End();
    }

    [Fact]
    public void A_step_runs_its_end_actions_once_in_order_and_ignores_a_second_end()
    {
        var step = new Step();
        var runs = new List<string>();
        step.AddEndEvent(() => runs.Add("first"));
        step.AddEndEvent(() => runs.Add("second"));
        using var log = new LogCapture();

        Assert.False(step.Ended);
        step.Finish();
        Assert.True(step.Ended);
        // This end has to leave the list at two entries and only log a warning.
        step.Finish();

        Assert.Equal(["first", "second"], runs);
        Assert.Contains(log.Warnings, w => w.Contains("ended twice", StringComparison.Ordinal));
        Assert.Throws<ArgumentNullException>(() => step.AddEndEvent(null!));
    }

    [Fact]
    public void An_action_step_runs_its_action_then_its_end_action_then_the_end_events()
    {
        var runs = new List<string>();
        var step = new ActionProcessor(() => runs.Add("action"), () => runs.Add("end action"));
        step.AddEndEvent(() => runs.Add("next step"));

        step.Deal();
        Assert.True(step.Ended);
        Assert.Equal(["action", "end action", "next step"], runs);

        // Dealt again by mistake: the action runs, but the chain does not go on twice.
        runs.Clear();
        using var log = new LogCapture();
        step.Deal();
        Assert.Equal(["action", "end action"], runs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_check_step_goes_on_only_when_the_check_passes(bool passes)
    {
        int checks = 0, ends = 0, next = 0;
        // The lambda returns a bool, so its result decides whether the step ends.
        var step = new ActionProcessor(() => { checks++; return passes; }, () => ends++);
        step.AddEndEvent(() => next++);

        step.Deal();

        // For a failed check the tuple is (1, 0, 0, False): the check ran once, nothing followed
        // it and the step stays open.
        Assert.Equal((1, passes ? 1 : 0, passes ? 1 : 0, passes), (checks, ends, next, step.Ended));
    }
}
