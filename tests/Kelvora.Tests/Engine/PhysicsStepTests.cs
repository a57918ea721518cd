/*
 * Checks how frame time turns into game time and fixed physics steps. A Probe in the scene counts
 * its physics steps while EngineRun advances frames of a chosen length, 1/60 second by default.
 * Frame time is clamped first, then scaled, and the scaled time is saved up until it covers a
 * whole step, so the number of steps varies from frame to frame while the total follows the clock.
 */
namespace Kelvora.Tests.Engine;

public class PhysicsStepTests
{
    /// <summary>
    /// The expected count is frames / fps * timeScale / step: 6 frames at 60 are 0.1 s, which holds
    /// 5 steps of 0.02, and a scale of 2 makes that 10. The 600-frame rows show that rounding does
    /// not lose or add a step over time.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 0.02f, 6, 5)]
    [InlineData(60, 1f, 0.02f, 600, 500)]
    [InlineData(60, 0.5f, 0.02f, 12, 5)]
    [InlineData(60, 2f, 0.02f, 6, 10)]
    [InlineData(60, 0f, 0.02f, 60, 0)]
    [InlineData(60, 1f, 1f / 60f, 600, 600)]
    [InlineData(60, 1f, 0.01f, 6, 10)]
    [InlineData(30, 1f, 0.02f, 3, 5)]
    public void StepsFollowScaledTimeAndTheStepLength(int fps, float timeScale, float step, int frames, int expectedSteps)
    {
        Probe? probe = null;
        using var run = new EngineRun(rt => probe = rt.CreateObject("p").Add<Probe>().Quiet(), frameTime: 1f / fps);
        run.Runtime.Time.TimeScale = timeScale;
        run.Runtime.Time.FixedDeltaTime = step;

        run.Frames(frames);

        Assert.Equal(expectedSteps, probe!.Steps);
    }

    [Fact]
    public void AtSixtyFramesASecondTheFirstFrameHasNoStepAndEachOtherOfSixHasOne()
    {
        Probe? probe = null;
        using var run = new EngineRun(rt => probe = rt.CreateObject("p").Add<Probe>().Quiet());
        var perFrame = new List<int>();
        // A frame adds 0.0167 s against a step of 0.02. The first falls short, the second reaches
        // 0.0333 and steps once, leaving 0.0133, and the remainder shrinks until the sixth frame
        // uses it up, so the seventh again has no step.
        for (int i = 0; i < 12; i++)
        {
            int before = probe!.Steps;
            run.Frames(1);
            perFrame.Add(probe.Steps - before);
        }
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1 }, perFrame);
    }

    [Fact]
    public void TheClockKeepsScaledAndRealTimeApart()
    {
        using var run = new EngineRun(_ => { });
        var time = run.Runtime.Time;
        time.TimeScale = 0.5f;

        run.Frames(60);

        Assert.Equal(60, time.FrameCount);
        // Only the scaled values are halved: 60 frames give 1 s of real time but 0.5 s of game
        // time.
        Assert.Equal(1f / 60f, time.UnscaledDeltaTime, 6);
        Assert.Equal(0.5f / 60f, time.DeltaTime, 6);
        Assert.Equal(0.5f, time.GameTime, 4);
        Assert.Equal(1.0, time.RealTime, 4);
    }

    [Fact]
    public void AStepThatIsNotPositiveIsRefused()
    {
        using var run = new EngineRun(_ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => run.Runtime.Time.FixedDeltaTime = 0);
        // The refused value leaves the default step of 0.02 in place.
        Assert.Equal(0.02f, run.Runtime.Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(5f, 0.1f, 5)]      // a stall: at most a tenth of a second of catch-up
    [InlineData(0.1f, 0.1f, 5)]
    [InlineData(0.06f, 0.06f, 3)]
    [InlineData(-1f, 0f, 0)]        // a clock that went back moves nothing
    public void AFramesTimeIsClampedBeforeTheClockAndThePhysicsSeeIt(float delta, float seen, int steps)
    {
        Probe? probe = null;
        using var run = new EngineRun(rt => probe = rt.CreateObject("p").Add<Probe>().Quiet(), frameTime: delta);
        var time = run.Runtime.Time;

        run.Frames(1);

        Assert.Equal(seen, time.UnscaledDeltaTime, 6);
        Assert.Equal(seen, time.DeltaTime, 6);
        Assert.Equal(seen, time.RealTime, 6);
        Assert.Equal(steps, probe!.Steps);
    }
}
