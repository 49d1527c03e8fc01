/*
 * Checks the engine's clocks: scaled and real time, the fixed physics step, and the limits on bad
 * or huge frame times. Tests either pass a frame length straight to Engine.RunFrame or set
 * Host.FrameTime and run many frames. Two small components record what their hooks see, one the
 * physics steps and the other the order of calls.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class TimeTests : EngineTest
{
    [Theory]
    [InlineData(1f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.1f, 0.05f)]
    [InlineData(0f, 0.1f, 0f)]
    public void DeltaTimeIsScaled_UnscaledIsNot(float scale, float frame, float expectedDelta)
    {
        Time.TimeScale = scale;
        Engine.RunFrame(frame);
        Engine.RunFrame(frame);
        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(frame, Time.UnscaledDeltaTime, 5);
        Assert.Equal(2 * expectedDelta, Time.TimeSinceStart, 5);
        Assert.Equal(2 * frame, Time.UnscaledTime, 5);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void NegativeTimeScaleIsRefused()
    {
        // The setter throws before storing anything, so the scale is still 1 after both attempts.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Expected steps are frame × frames × scale × 50: 1/144 × 288 is 2 s and gives 100 steps,
    /// while 120 frames of 1/60 s at half scale are 1 s and give 50. One step either way is allowed
    /// for time left over between steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 60f, 600, 1f, 500)]
    [InlineData(1f / 144f, 288, 1f, 100)]
    [InlineData(0.05f, 20, 1f, 50)]
    [InlineData(1f / 60f, 120, 0.5f, 50)]
    [InlineData(1f / 60f, 60, 0f, 0)]
    public void PhysicsStepsFollowGameTime(float frame, int frames, float scale, int expectedSteps)
    {
        Time.TimeScale = scale;
        var counter = new GameObject("p").AddComponent<StepCounter>();
        Host.FrameTime = frame;
        Host.RunFrames(frames);
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps + 1);
        // During a physics step DeltaTime reads as the fixed step length, not as the frame's
        // length.
        Assert.All(counter.DeltasSeen, d => Assert.Equal(Time.FixedDeltaTime, d));
        Assert.All(counter.FlagsSeen, Assert.True);
        Assert.False(Time.InPhysicsStep);
        // The physics clock counts the steps taken, whatever the frame rate or scale.
        Assert.Equal(counter.Steps, Time.FixedStepCount);
        Assert.Equal(counter.Steps * (double)Time.FixedDeltaTime, Time.FixedTime, 9);
        // Outside the step, frame code reads the frame's own delta again.
        Assert.Equal(frame * scale, Time.DeltaTime, 5);
    }

    [Fact]
    public void AHugeFrameIsCappedSoPhysicsDoesNotSpiral()
    {
        var counter = new GameObject("p").AddComponent<StepCounter>();
        Host.RunFrame(); // starts the counter; 1/60 s is not yet a step
        Engine.RunFrame(10f);
        Assert.Equal(Engine.MaxFrameTime, Time.DeltaTime, 5);
        // The cap applies to game time; the unscaled delta still reports the full 10 s.
        Assert.Equal(10f, Time.UnscaledDeltaTime, 5);
        // The 1/60 s left from the first frame is carried over, so it is added to the capped frame
        // before dividing; the cast drops the unfinished step.
        var expected = (int)((1f / 60f + Engine.MaxFrameTime) / Time.FixedDeltaTime);
        Assert.InRange(counter.Steps, expected - 1, expected);
    }

    [Fact]
    public void NegativeOrNaNFrameTimeAddsNothing()
    {
        Engine.RunFrame(-1f);
        Engine.RunFrame(float.NaN);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(0f, Time.UnscaledTime);
        // Rejected frame times leave both clocks at zero, yet the frames themselves are counted.
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void PhysicsStepsComeBeforeTheFrameHooksOfTheSameFrame()
    {
        var order = new GameObject("o").AddComponent<OrderRecorder>();
        // As long as one physics step, so each frame contains exactly one.
        Host.FrameTime = 0.02f;
        Host.RunFrames(2);
        Assert.Equal(new[] { "start", "step", "frame", "late", "step", "frame", "late" }, order.Journal);
    }

    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        public List<float> DeltasSeen { get; } = new();

        public List<bool> FlagsSeen { get; } = new();

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            DeltasSeen.Add(Time.DeltaTime);
            FlagsSeen.Add(Time.InPhysicsStep);
        }
    }

    private sealed class OrderRecorder : Component
    {
        public List<string> Journal { get; } = new();

        protected internal override void OnStart() => Journal.Add("start");

        protected internal override void OnPhysicsStep() => Journal.Add("step");

        protected internal override void OnFrame() => Journal.Add("frame");

        protected internal override void OnLateFrame() => Journal.Add("late");
    }
}
