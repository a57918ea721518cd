using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

[Collection("Scenes")]
public class GoalSequenceTests
{
    private static readonly string[] Cheers = ["cheer A", "cheer B"];
    private static readonly string[] Groans = ["groan A", "groan B"];

    /// <summary>Runs the kick-off, then has the ball decide a goal in the next frame's physics step.</summary>
    private static long Score(MatchFixture m, int side, bool client = false)
    {
        m.RunKickOff();
        m.Frames(30);
        m.Ball.Goal(side, client);
        Assert.True(m.Host.RunUntil(() => m.Ball.GoalFrames.Count == 1, 3)); // the next physics step
        return m.Ball.GoalFrames[0];
    }

    private static IEnumerable<Kelvora.Engine.Audio.SoundPlayed> GoalSounds(MatchFixture m) =>
        m.Host.Sounds.Where(s => Cheers.Contains(s.Clip) || Groans.Contains(s.Clip));

    [Fact]
    public void ASoloGoalForTheCpuGroansShowsNoBannerAndHandsTheBallBackAfterTheHoldAndTheWhistle()
    {
        using var m = new MatchFixture();
        long g = Score(m, side: 0);

        Assert.True(m.Gc.isGoalTransition);
        Assert.Equal((1, 0), (GameController.cpuGoals, GameController.playerGoals));
        Assert.Equal("1", m.Text("hud-cpu"));
        Assert.False(m.BallBody.UseGravity);
        var sound = Assert.Single(GoalSounds(m));
        Assert.Contains(sound.Clip, Groans);
        Assert.Equal(g, sound.Frame);
        Assert.Null(m.FindHidden("goal-banner"));

        m.Frames(89); // g + 89
        Assert.True(m.Gc.isGoalTransition);
        m.Frames(1); // g + 90: 1.5 s
        Assert.False(m.Gc.isGoalTransition);
        var whistles = m.SoundsNamed("start whistle").ToList();
        Assert.Equal(2, whistles.Count);
        Assert.Equal(g + 90, whistles[1].Frame);
        Assert.True(m.BallBody.IsKinematic);

        m.Frames(29); // g + 119
        Assert.True(m.BallBody.IsKinematic);
        m.Frames(1); // g + 120: the whistle's 0.5 s
        Assert.False(m.BallBody.IsKinematic);
        Assert.True(m.BallBody.UseGravity);
        // the impulse (0, 1, 0) on a ball of mass 2
        Assert.Equal(new Vector3(0, 1f / MatchFixture.BallMass, 0), m.BallBody.Velocity);
        Assert.Equal(MatchFixture.BallStart, m.BallObject.Position);
    }

    [Fact]
    public void ASoloGoalForThePlayerCheersAndSlidesTheBannerInRestsAndSlidesItOut()
    {
        using var m = new MatchFixture();
        long g = Score(m, side: 1);

        Assert.Equal((0, 1), (GameController.cpuGoals, GameController.playerGoals));
        Assert.Contains(Assert.Single(GoalSounds(m)).Clip, Cheers);
        var banner = m.Runtime.Find("goal-banner")!;
        Assert.NotNull(banner);
        Assert.Equal(Rotations.Euler(0, 180, 0), banner.Transform.Rotation);

        var xs = new List<float> { banner.Position.X };
        Assert.Equal(new Vector3(Interpolation.SmoothStep(15, 0, 2f / 60f), 2, -1), banner.Position);
        while (banner.Position.X > 0)
        {
            m.Frames(1);
            xs.Add(banner.Position.X);
            Assert.True(xs.Count < 40);
        }
        Assert.Equal(0f, banner.Position.X);
        Assert.InRange(xs.Count, 30, 31); // 2 per second of 1/60 s frames: progress 1 after 30 moves
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second < p.First));

        // the slide in ends in the frame after its last move, then 0.75 s of rest at x = 0
        long restStart = m.Frame;
        while (banner.Position.X == 0)
        {
            m.Frames(1);
            Assert.True(m.Frame - restStart < 80);
        }
        long rest = m.Frame - restStart;
        Assert.InRange(rest, 46, 47);

        while (banner.Position.X > -15)
        {
            m.Frames(1);
            Assert.True(m.Frame - restStart < 200);
        }
        Assert.Equal(new Vector3(-15, 2, -1), banner.Position);
        long outEnd = m.Frame;
        Assert.True(m.Gc.isGoalTransition);

        // 1.5 s after the slide out: the banner goes, the hold ends, the whistle blows
        Assert.True(m.Host.RunUntil(() => !m.Gc.isGoalTransition, 200));
        Assert.InRange(m.Frame - outEnd, 90, 91);
        m.Frames(1);
        Assert.True(banner.IsDestroyed);
        Assert.Equal(2, m.SoundsNamed("start whistle").Count());
        long whistle = m.SoundsNamed("start whistle").Last().Frame;
        Assert.True(m.Host.RunUntil(() => !m.BallBody.IsKinematic, 100));
        Assert.Equal(whistle + 30, m.Frame);
        Assert.Equal(0.5f, m.BallBody.Velocity.Y);

        // the whole hold: two slides of about 0.5 s, 0.75 s, 1.5 s and the whistle
        Assert.InRange((m.Frame - g) / 60f, 3.25f + 0.5f, 3.25f + 0.5f + 0.1f);
    }

    [Fact]
    public void TheClientVariantMirrorsTheSoundAndTheBannerAndNeverReleasesTheBall()
    {
        using (var m = new MatchFixture())
        {
            Score(m, side: 0, client: true);
            Assert.Equal(1, GameController.cpuGoals);
            Assert.Contains(Assert.Single(GoalSounds(m)).Clip, Cheers);
            Assert.NotNull(m.Runtime.Find("goal-banner"));
            Assert.True(m.Host.RunUntil(() => !m.Gc.isGoalTransition, 400));
            m.Frames(120);
            Assert.True(m.BallBody.IsKinematic);
            Assert.Equal(2, m.SoundsNamed("start whistle").Count());
        }
        using (var m = new MatchFixture())
        {
            long g = Score(m, side: 1, client: true);
            Assert.Equal(1, GameController.playerGoals);
            Assert.Contains(Assert.Single(GoalSounds(m)).Clip, Groans);
            Assert.Null(m.FindHidden("goal-banner"));
            m.Frames(89);
            Assert.True(m.Gc.isGoalTransition);
            m.Frames(1);
            Assert.False(m.Gc.isGoalTransition);
            Assert.Equal(g + 90, m.Frame);
            m.Frames(120);
            Assert.True(m.BallBody.IsKinematic);
        }
    }

    [Fact]
    public void OnTheMasterDeviceTheSequenceEndsBySendingBallStartToAll()
    {
        using var m = new MatchFixture(new MatchOptions { IsNetwork = true });
        m.Network.IsMasterClient = true;
        m.Gc.Init();
        Assert.Same(m.BallObject, m.Gc.ball);
        var view = m.Network;
        Assert.True(m.Host.RunUntil(() => view.Sent.Count == 1, 400));
        Assert.Equal((m.BallObject, "BallStart", true), (view.Sent[0].Target, view.Sent[0].Method, view.Sent[0].ToAll));
        Assert.True(m.BallBody.IsKinematic); // the networked ball releases itself when the call arrives

        m.Ball.Goal(1);
        m.Frames(1);
        Assert.True(m.Host.RunUntil(() => view.Sent.Count == 2, 400));
        Assert.Equal("BallStart", view.Sent[1].Method);
        Assert.True(m.BallBody.IsKinematic);
    }

    [Fact]
    public void AGoalThatEndsTheMatchStillCountsAndSlidesButEndsWithoutWhistleAndWithTheBallFrozen()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        GameController.playerGoals = 19;
        m.Frames(1);
        m.Ball.Goal(1);
        Assert.True(m.Host.RunUntil(() => m.Ball.GoalFrames.Count == 1, 3));
        Assert.Equal(20, GameController.playerGoals);
        Assert.True(m.Gc.gameIsFinished);
        Assert.True(m.Gc.gameFinishFlag);
        Assert.Same(MatchFixture.Win, m.ResultPicture);
        var banner = m.Runtime.Find("goal-banner");
        Assert.NotNull(banner);

        Assert.True(m.Host.RunUntil(() => !m.Gc.isGoalTransition, 400));
        m.Frames(1);
        Assert.True(banner!.IsDestroyed);
        m.Frames(200);
        Assert.Single(m.SoundsNamed("start whistle"));
        Assert.True(m.BallBody.IsKinematic);
        Assert.False(m.BallBody.UseGravity);
    }

    [Fact]
    public void TheClockRunningOutDuringAHoldEndsTheSequenceWithoutWhistle()
    {
        GameController.gameTime = 2;
        using var m = new MatchFixture();
        m.RunKickOff(); // 0.5 s of play
        m.Ball.Goal(0);
        m.Frames(1);
        Assert.True(m.Host.RunUntil(() => m.Gc.gameIsFinished, 200));
        Assert.True(m.Gc.isGoalTransition);
        Assert.True(m.Host.RunUntil(() => !m.Gc.isGoalTransition, 200));
        m.Frames(100);
        Assert.Single(m.SoundsNamed("start whistle"));
        Assert.True(m.BallBody.IsKinematic);
        Assert.Contains("Player2 Wins", m.Log);
    }

    [Fact]
    public void ASecondGoalDuringAHoldRunsItsOwnSequenceAndTheFirstToEndClearsTheHold()
    {
        using var m = new MatchFixture();
        long g = Score(m, side: 0);
        m.Frames(30);
        m.Ball.Goal(0);
        Assert.True(m.Host.RunUntil(() => m.Ball.GoalFrames.Count == 2, 3));
        Assert.Equal(2, GameController.cpuGoals);
        Assert.True(m.Host.RunUntil(() => !m.Gc.isGoalTransition, 200));
        Assert.Equal(g + 90, m.Frame);
        m.Frames(1);
        Assert.False(m.Gc.isGoalTransition); // the second sequence is still holding, but the flag is clear
    }

    [Fact]
    public void GoalSequencesAreReturnedUnstarted()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        var task = m.Gc.manageGoalEvent(1);
        m.Frames(5);
        Assert.Equal(0, GameController.playerGoals);
        Assert.False(m.Gc.isGoalTransition);
        Assert.True(task.MoveNext());
        Assert.Equal(1, GameController.playerGoals);
    }

    [Fact]
    public void TheGoalSoundIsPickedAtRandomFromItsList()
    {
        var picked = new HashSet<string>();
        for (int seed = 1; seed <= 8 && picked.Count < 2; seed++)
        {
            using var m = new MatchFixture(seed: seed);
            Score(m, side: 1);
            picked.Add(Assert.Single(GoalSounds(m)).Clip);
        }
        Assert.Equal(Cheers.ToHashSet(), picked);
    }
}
