/*
 * Steps a headless host with a chosen frame length and checks how game time, unscaled time and
 * fixed steps advance. FixedCounter notes how many fixed steps ran and what the static clock read
 * inside them. The clock is shared by all tests, so the constructor resets the engine before a
 * test sets its own scale or step length.
 */
namespace Engine.Tests.Core;

public sealed class TimeTests
{
    public TimeTests() => EngineRuntime.Reset();

    private sealed class FixedCounter : Component
    {
        public int FixedSteps;
        public readonly List<float> Deltas = new();
        public readonly List<bool> InFixed = new();
        public float UpdateDelta;

        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            Deltas.Add(Time.DeltaTime);
            InFixed.Add(Time.InFixedStep);
        }

        protected internal override void Update() => UpdateDelta = Time.DeltaTime;
    }

    [Theory]
    [InlineData(1.0, 0.1, 5)]   // 0.1 s frames, 0.02 s steps
    [InlineData(0.5, 0.1, 2)]   // half speed: 0.05 s of game time a frame; 2.5 steps, the rest carries over
    [InlineData(2.0, 0.05, 5)]
    [InlineData(0.0, 0.1, 0)]   // stopped time runs no fixed steps
    public void Fixed_steps_follow_scaled_time(double timeScale, double frame, int stepsInFirstFrame)
    {
        var host = new HeadlessHost(frame);
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = (float)timeScale;
        host.Step();
        Assert.Equal(stepsInFirstFrame, c.FixedSteps);
        host.StepFrames(9);
        // Ten frames of 0.1 s at half speed are 0.5 s of game time, so 25 steps of 0.02 s. The
        // 1e-6 keeps Floor from losing a step when the quotient lands just below a whole number.
        var expected = (int)Math.Floor(10 * frame * timeScale / 0.02 + 1e-6);
        // One step fewer is accepted, as rounding in the summed time can push the last step into
        // the next frame.
        Assert.InRange(c.FixedSteps, expected - 1, expected);
        Assert.Equal((float)(frame * timeScale), c.UpdateDelta, 5);
    }

    [Fact]
    public void Inside_a_fixed_step_the_delta_is_the_step_length()
    {
        var host = new HeadlessHost(0.1);
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        Time.FixedDeltaTime = 0.025f;
        host.Step();
        // 0.1 s of frame holds four steps of 0.025 s.
        Assert.Equal(4, c.FixedSteps);
        Assert.All(c.Deltas, d => Assert.Equal(0.025f, d, 6));
        Assert.All(c.InFixed, Assert.True);
        // After the frame the clock is back to frame time: the flag is off and the delta is 0.1
        // again.
        Assert.False(Time.InFixedStep);
        Assert.Equal(0.1f, Time.DeltaTime, 6);
    }

    [Fact]
    public void Scaled_and_unscaled_clocks_and_the_frame_counter()
    {
        var host = new HeadlessHost(0.25);
        Assert.Equal(0, Time.FrameCount);
        host.StepFrames(2);
        Time.TimeScale = 0;
        host.StepFrames(2);
        Assert.Equal(4, Time.FrameCount);
        // Two frames at full speed give 0.5 s; the two at scale 0 add only to the unscaled clock,
        // which reaches 1.0.
        Assert.Equal(0.5, Time.TimeAsDouble, 9);
        Assert.Equal(1.0, Time.UnscaledTimeAsDouble, 9);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void A_long_frame_runs_a_bounded_number_of_fixed_steps()
    {
        var host = new HeadlessHost(5.0);
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        host.Step();
        // 5 s would need 250 steps of 0.02 s, so the cap decides the count, and again in the next
        // frame.
        Assert.Equal(EngineRuntime.MaxFixedStepsPerFrame, c.FixedSteps);
        host.Step();
        Assert.Equal(2 * EngineRuntime.MaxFixedStepsPerFrame, c.FixedSteps);
    }
}
