/*
 * Plays the solo scene through RealMatch and reads the clock text, the score texts and the log to
 * pin when time runs and what ends a match. RunKickOff comes first wherever time has to count,
 * since the clock stands at 10:00 until then. Goals are written straight into the static counters,
 * which Dispose resets for the next test.
 */
using Kelvora.Game.Match;

namespace Kelvora.Tests.MatchRules;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static score and time need.
/// </summary>
[Collection("Scenes")]
public sealed class ClockTests
{
    [Fact]
    public void BeforeTheKickOffTheFrameLoopLeavesTheScoreboardAlone()
    {
        using var m = new RealMatch();
        Assert.Equal("10:00", m.Clock);
        GameController.playerGoals = 3;
        m.Host.RunFrames(20);

        Assert.True(m.Match.isFirstRun);
        Assert.Equal("0", m.Text("HUD-PlayerGoals"));
        Assert.Equal("0", m.Text("HUD-CpuGoals"));
        Assert.Equal("10:00", m.Clock);
    }

    [Fact]
    public void TheClockShows959RightAfterKickOffAndEndsAt000WhenPast599Seconds()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        Assert.Equal("10:00", m.Clock);
        long kickOff = m.Runtime.Time.FrameCount;

        m.Host.Step();
        Assert.Equal("9:59", m.Clock);
        // Parking waits for the release, which would otherwise set the parked ball moving again.
        Assert.True(m.Host.RunUntil(() => !m.BallBody.IsKinematic, 200), "the ball was never released");
        m.ParkBall();

        // 1/16 s frames add up exactly: 9584 frames make 599 s, the next one passes it.
        m.Host.RunFrames(9584 - (int)(m.Runtime.Time.FrameCount - kickOff));
        Assert.Equal("0:01", m.Clock);
        Assert.False(m.Match.gameIsFinished);
        Assert.DoesNotContain(m.Host.Sounds, s => s.Clip == "EndWhistle");

        // Frame 9585 is 599.0625 s after the kick-off.
        m.Host.Step();
        Assert.Equal("0:00", m.Clock);
        Assert.True(m.Match.gameIsFinished);
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);
        var whistle = Assert.Single(m.Host.Sounds, s => s.Clip == "EndWhistle");
        Assert.Equal("GameController", whistle.Source);
        Assert.Equal(1, m.LogCount("Draw!"));

        // More frames prove that the finish ran once: no second whistle or result line.
        m.Host.RunFrames(100);
        Assert.Equal("0:00", m.Clock);
        Assert.Single(m.Host.Sounds, s => s.Clip == "EndWhistle");
        Assert.Equal(1, m.LogCount("Draw!"));
    }

    [Fact]
    public void TwentyGoalsEndTheMatchInTheNextClockStepWithTimeLeft()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.Host.RunFrames(10);
        GameController.cpuGoals = 20;
        // Eleven frames make 0.6875 s, hence 9:59 below.
        m.Host.Step();

        Assert.True(m.Match.gameIsFinished);
        Assert.Equal("20", m.Text("HUD-CpuGoals"));
        Assert.Equal("9:59", m.Clock);
        Assert.Equal(1, m.LogCount("Player2 Wins"));
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);

        // the clock stands still once the match is over
        m.Host.RunFrames(40);
        Assert.Equal("9:59", m.Clock);
    }
}
