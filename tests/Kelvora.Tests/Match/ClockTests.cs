/*
 * Checks the match clock: untouched before the kick-off, running in scaled time after it, and
 * stopped by time or by twenty goals. RealMatch steps frames of 1/16 s, which floats hold exactly,
 * so the tests can name the very frame of a change. The clock moves only after RunKickOff, and the
 * goal counts are static fields that tests write directly.
 */
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

public sealed class ClockTests
{
    [Fact]
    public void BeforeTheKickOffTheFrameLoopLeavesTheScoreboardAlone()
    {
        using var m = new RealMatch();
        Assert.Equal("10:00", m.Clock);
        GameController.playerGoals = 3;
        // Twenty frames are 1.25 s, well inside the 3 s countdown, so the written 3 must not reach
        // the HUD.
        m.Host.RunFrames(20);

        Assert.True(m.Match.isFirstRun);
        Assert.Equal("0", m.Text("HUD-PlayerGoals"));
        Assert.Equal("0", m.Text("HUD-CpuGoals"));
        Assert.Equal("10:00", m.Clock);
        Assert.Equal(600, m.Match.RemainingTime);
    }

    [Fact]
    public void AShorterMatchShowsItsOwnLengthThroughTheCountdownNotTenMinutes()
    {
        using var m = new RealMatch(matchSeconds: 90);
        m.Host.RunFrames(2);
        Assert.True(m.Match.isFirstRun);
        Assert.Equal("1:30", m.Clock);
        m.RunKickOff();
        m.Host.Step();
        // One frame leaves 89.9375 s, and the display drops the fraction: 1:29.
        Assert.Equal("1:29", m.Clock);
    }

    [Fact]
    public void TheKickOffComesAfterThreeSecondsWithTheWhistleWhichReleasesTheBallWhenItHasSounded()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        long kickOff = m.Runtime.Time.FrameCount;
        Assert.Equal(48, kickOff); // 3 s of 1/16 s frames after the creation in frame 0
        var whistle = Assert.Single(m.Host.Sounds, s => s.Clip == "StartWhistle");
        Assert.Equal(kickOff, whistle.Frame);

        // Rounds up to the frame in which the sound has ended. The small subtraction keeps float
        // error from adding a frame: a 1 s sound gives 16, not 17.
        int whistleFrames = (int)Math.Ceiling(m.Match.startWistle.Length / RealMatch.Frame - 1e-3);
        m.Host.RunFrames(whistleFrames - 1);
        Assert.True(m.BallBody.IsKinematic, "released before the whistle ended");
        m.Host.Step();
        Assert.False(m.BallBody.IsKinematic, "not released when the whistle ended");
        Assert.True(m.BallBody.UseGravity);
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
        Assert.True(m.Host.RunUntil(() => !m.BallBody.IsKinematic, 200), "the ball was never released");
        // The long run has to stay goalless, since its end is checked as a draw.
        m.ParkBall();

        // 1/16 s frames add up exactly: 16 frames a second, 9584 frames make 599 s, the next one passes it.
        void RunTo(int frame) => m.Host.RunFrames(frame - (int)(m.Runtime.Time.FrameCount - kickOff));
        // Targets count from the kick-off, not from the previous call: 160 frames are 10 s, and
        // 541 * 16 = 8656 frames leave 59 s.
        RunTo(160);
        Assert.Equal("9:50", m.Clock);
        RunTo(541 * 16);
        Assert.Equal("0:59", m.Clock);
        RunTo(9584);
        Assert.Equal("0:01", m.Clock);
        Assert.False(m.Match.gameIsFinished);
        Assert.DoesNotContain(m.Host.Sounds, s => s.Clip == "EndWhistle");

        m.Host.Step();
        Assert.Equal("0:00", m.Clock);
        Assert.Equal(0, m.Match.RemainingTime);
        Assert.True(m.Match.gameIsFinished);
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);
        var whistle = Assert.Single(m.Host.Sounds, s => s.Clip == "EndWhistle");
        Assert.Equal("GameController", whistle.Source);
        Assert.Equal(1, m.LogCount("Draw!"));

        // Frames go on after the end to show that the whistle and the result line come once, not
        // in each later frame.
        m.Host.RunFrames(100);
        Assert.Equal("0:00", m.Clock);
        Assert.Single(m.Host.Sounds, s => s.Clip == "EndWhistle");
        Assert.Equal(1, m.LogCount("Draw!"));
    }

    [Theory]
    [InlineData(true, "HUD-PlayerGoals", "Player1 Wins")]
    [InlineData(false, "HUD-CpuGoals", "Player2 Wins")]
    public void TwentyGoalsEndTheMatchInTheNextClockStepWithTimeLeft(bool player, string hud, string line)
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.Host.RunFrames(10);
        // Nineteen comes first to pin the limit at twenty. The write itself ends nothing; the next
        // step reads the count.
        if (player) GameController.playerGoals = 19; else GameController.cpuGoals = 19;
        m.Host.Step();
        Assert.False(m.Match.gameIsFinished);
        Assert.Equal("19", m.Text(hud));

        if (player) GameController.playerGoals = 20; else GameController.cpuGoals = 20;
        m.Host.Step();

        Assert.True(m.Match.gameIsFinished);
        Assert.Equal("20", m.Text(hud));
        Assert.Equal("9:59", m.Clock);
        Assert.Equal(1, m.LogCount(line));
        Assert.True(m.Match.GameFinishPlane!.ActiveSelf);

        // the clock stands still once the match is over
        m.Host.RunFrames(40);
        // A running clock would have 52 frames, or 3.25 s, behind it and read 9:56.
        Assert.Equal("9:59", m.Clock);
    }

    [Fact]
    public void TheClockRunsInScaledTime()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.Host.Step();
        float start = m.Match.ElapsedTime;
        m.Runtime.Time.TimeScale = 0.5f;
        // 32 frames of 1/16 s are 2 s, which half speed turns into 1 s of match time.
        m.Host.RunFrames(32);
        Assert.Equal(1f, m.Match.ElapsedTime - start, 4);
    }
}
