using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

[Collection("Scenes")]
public class ClockTests
{
    [Fact]
    public void BeforeTheKickOffTheFrameLoopLeavesTheHudAsCreationWroteIt()
    {
        using var m = new MatchFixture();
        Assert.Equal(("0", "0", "--:--"), (m.Text("hud-player"), m.Text("hud-cpu"), m.Text("hud-time")));
        m.Frames(170);
        GameController.playerGoals = 3;
        m.Frames(5);
        Assert.True(m.Gc.isFirstRun);
        Assert.Equal(("0", "--:--"), (m.Text("hud-player"), m.Text("hud-time")));
        Assert.Equal(600, m.Gc.RemainingTime);
    }

    [Fact]
    public void TheClockReads959InTheFirstFrameAfterTheKickOffAndTheWhistleHasBlown()
    {
        using var m = new MatchFixture();
        Assert.True(m.Host.RunUntil(() => !m.Gc.isFirstRun, 400));
        long kickOff = m.Frame;
        Assert.Equal(180, kickOff); // startDelay 3 s at 60 frames a second after the creation in frame 0
        var whistle = Assert.Single(m.SoundsNamed("start whistle"));
        Assert.Equal(kickOff, whistle.Frame);
        Assert.Equal("--:--", m.Text("hud-time"));

        m.Frames(1);
        Assert.Equal("9:59", m.Text("hud-time"));
        Assert.Equal(599, m.Gc.RemainingTime);

        // the ball is released once the whistle has sounded (0.5 s), dropping from where it is
        Assert.True(m.BallBody.IsKinematic);
        m.Frames(28); // frame 209
        Assert.True(m.BallBody.IsKinematic);
        m.Frames(1); // frame 210: 30 frames after the whistle
        Assert.False(m.BallBody.IsKinematic);
        Assert.True(m.BallBody.UseGravity);
        Assert.Equal(0f, m.BallBody.Velocity.Y);
    }

    [Fact]
    public void TheMatchEndsShowing000InTheFirstFrameInWhichTheTimerPasses599Seconds()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        Assert.True(m.Host.RunUntil(() => m.Gc.ElapsedTime > 598.9f, 40_000));
        Assert.False(m.Gc.gameIsFinished);
        Assert.Equal("0:01", m.Text("hud-time"));
        Assert.True(m.Host.RunUntil(() => m.Gc.gameIsFinished, 20));
        Assert.True(m.Gc.ElapsedTime > 599f);
        Assert.True(m.Gc.ElapsedTime - 1f / 60f <= 599f, "the finish comes in the first frame past 599 s");
        Assert.Equal("0:00", m.Text("hud-time"));
        Assert.Equal(0, m.Gc.RemainingTime);
        Assert.True(m.Gc.gameFinishFlag);
        Assert.Single(m.SoundsNamed("end whistle"));
        Assert.Contains("Draw!", m.Log);

        // the clock stops for good
        float timer = m.Gc.ElapsedTime;
        m.Frames(120);
        Assert.Equal(timer, m.Gc.ElapsedTime);
        Assert.Equal("0:00", m.Text("hud-time"));
        Assert.Single(m.SoundsNamed("end whistle"));
    }

    [Fact]
    public void TheClockFormatShowsMinutesAndTwoDigitSeconds()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Frames(9 * 60);
        Assert.Equal("9:50", m.Text("hud-time"));
        m.Host.RunUntil(() => m.Gc.RemainingTime == 59, 40_000);
        Assert.Equal("0:59", m.Text("hud-time"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASideReachingTwentyGoalsEndsTheMatchInTheNextClockStep(bool player)
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Frames(60);
        if (player) GameController.playerGoals = 19; else GameController.cpuGoals = 19;
        m.Frames(1);
        Assert.False(m.Gc.gameIsFinished);
        if (player) GameController.playerGoals = 20; else GameController.cpuGoals = 20;
        m.Frames(1);
        Assert.True(m.Gc.gameIsFinished);
        Assert.True(m.Gc.gameFinishFlag);
        Assert.True(m.Gc.RemainingTime > 590);
        Assert.Equal("20", m.Text(player ? "hud-player" : "hud-cpu"));
        Assert.Contains(player ? "Player1 Wins" : "Player2 Wins", m.Log);
    }

    [Fact]
    public void TheHudFollowsTheGoalCountsDuringPlay()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        GameController.playerGoals = 4;
        GameController.cpuGoals = 11;
        m.Frames(1);
        Assert.Equal(("4", "11"), (m.Text("hud-player"), m.Text("hud-cpu")));
    }

    [Fact]
    public void TheClockRunsInScaledTime()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        m.Runtime.Time.TimeScale = 0.5f;
        m.Frames(120);
        Assert.InRange(m.Gc.ElapsedTime, 0.5f + 0.95f, 0.5f + 1.05f);
    }
}
