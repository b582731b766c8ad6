namespace QuillMoor.Engine.Tests;

public sealed class FixedStepTests
{
    sealed class StepCounter : Component
    {
        public readonly List<int> perFrame = new();
        int steps;

        protected internal override void FixedUpdate() => steps++;

        protected internal override void Update()
        {
            perFrame.Add(steps);
            steps = 0;
        }
    }

    // Fixed steps are 0.02 s of game time; a frame runs as many as its game time holds and carries the rest.
    [Theory]
    [InlineData(1f / 60f, 1f, new[] { 0, 1, 1, 1, 1, 1 }, 50)] // 50 steps in 60 frames
    [InlineData(1f / 30f, 1f, new[] { 1, 2, 2, 1, 2, 2 }, 100)]
    [InlineData(0.02f, 1f, new[] { 1, 1, 1, 1, 1, 1 }, 60)]
    [InlineData(0.1f, 1f, new[] { 5, 5, 5, 5, 5, 5 }, 300)]
    [InlineData(5f, 1f, new[] { 16, 17, 17, 16, 17, 17 }, 1000)] // a stall counts as 1/3 s only
    [InlineData(1f / 60f, 0f, new[] { 0, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(1f / 60f, 2f, new[] { 1, 2, 2, 1, 2, 2 }, 100)] // twice the game time of the same frames
    public void Fixed_steps_per_frame(float frameSeconds, float timeScale, int[] firstFrames, int stepsIn60Frames)
    {
        using var t = new TestWorld(frameSeconds);
        t.World.Time.TimeScale = timeScale;
        StepCounter counter = t.World.CreateObject("c").AddComponent<StepCounter>();

        t.Host.RunFrames(60);

        Assert.Equal(firstFrames, counter.perFrame.Take(firstFrames.Length));
        Assert.Equal(stepsIn60Frames, counter.perFrame.Sum());
        Assert.False(t.World.Time.InFixedStep);
    }

    [Fact]
    public void A_stall_advances_game_time_by_the_maximum_delta_but_real_time_by_all_of_it()
    {
        using var t = new TestWorld(frameSeconds: 5f);
        t.Host.Step();
        Assert.Equal(FrameTime.MAXIMUM_DELTA_TIME, t.World.Time.DeltaTime, 6);
        Assert.Equal(5f, t.World.Time.UnscaledDeltaTime);
        Assert.Equal(5.0, t.World.Time.RealTime, 6);
    }
}
