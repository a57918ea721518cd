/*
 * Pins the course of a goal: sound, count and banner at once, then a hold, the whistle and the
 * ball's release. Most tests start manageGoalEvent or manageGoalEventClient as a task on the ball
 * of a MatchBench, after RunKickOff has left that ball frozen, and step frame by frame.
 * RunSequence turns such a run into one sample per frame, so the expected moments are list
 * indexes. The last test lets a real ball land in RealMatch instead, to see a goal that also ends
 * the match.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.MatchRules;

[Collection("Scenes")]
public sealed class GoalSequenceTests
{
    // The solo (and master) sequence sees the game from the left side, the client's from the right.
    [Theory]
    [InlineData(false, 0, "received", 0, 1, false)]
    [InlineData(false, 1, "landed", 1, 0, true)]
    [InlineData(true, 0, "landed", 0, 1, true)]
    [InlineData(true, 1, "received", 1, 0, false)]
    public void SoundCountAndBannerFollowTheLocalSide(bool client, int side, string sound, int playerGoals, int cpuGoals, bool banner)
    {
        using var b = new MatchBench();
        b.RunKickOff();
        // Side 0 counts for the CPU and side 1 for the player in both sequences; only the sound
        // and the banner depend on whose sequence runs.
        b.OnBall.StartTask(client ? b.Match.manageGoalEventClient(side) : b.Match.manageGoalEvent(side));
        b.Host.Step();

        Assert.True(b.Match.isGoalTransition);
        Assert.False(b.BallBody.UseGravity);
        var played = Assert.Single(b.SoundsOfMatch);
        Assert.StartsWith(sound, played);
        Assert.Equal(playerGoals, GameController.playerGoals);
        Assert.Equal(cpuGoals, GameController.cpuGoals);
        Assert.Equal(playerGoals.ToString(), b.Match.hudPlayerGoals.Require<Kelvora.Engine.Rendering.TextMesh>().Text);
        Assert.Equal(cpuGoals.ToString(), b.Match.hudCpuGoals.Require<Kelvora.Engine.Rendering.TextMesh>().Text);
        Assert.Equal(banner, b.Banner != null);
    }

    /// <summary>
    /// What one frame showed. BannerX is null while no banner exists, and Frozen means kinematic or
    /// without gravity, so a half-done release still counts as frozen.
    /// </summary>
    private sealed record FrameSeen(bool Holding, float? BannerX, bool Whistle, bool Frozen, Vector3 BallVelocity);

    /// <summary>
    /// Sample 0 is taken right after StartTask, before any step, because the task runs up to its
    /// first wait at once; sample i follows step i. Whistle, Frozen and velocity of sample 0 are
    /// fixed values, not readings.
    /// </summary>
    private static List<FrameSeen> RunSequence(MatchBench b, int side, int frames)
    {
        b.OnBall.StartTask(b.Match.manageGoalEvent(side));
        var seen = new List<FrameSeen> { new(b.Match.isGoalTransition, b.Banner?.Transform.Position.X, false, true, Vector3.Zero) };
        for (int i = 1; i <= frames; i++)
        {
            // Counting the sounds before the step ties a whistle to the very frame that played it.
            int before = b.Host.Sounds.Count;
            b.Host.Step();
            bool whistle = b.Host.Sounds.Skip(before).Any(s => s.Clip == "startWhistle");
            seen.Add(new(b.Match.isGoalTransition, b.Banner?.Transform.Position.X, whistle,
                b.BallBody.IsKinematic || !b.BallBody.UseGravity, b.BallBody.Velocity));
        }
        return seen;
    }

    [Fact]
    public void AGoalForTheCpuHoldsOneAndAHalfSecondsThenWhistlesAndPushesTheBallUp()
    {
        using var b = new MatchBench();
        b.RunKickOff();
        var seen = RunSequence(b, side: 0, frames: 40);

        // 1/16 s frames: the hold ends in frame 24 (1.5 s), the release comes a whistle (0.5 s) later
        Assert.All(seen.Take(24), f => Assert.True(f.Holding));
        Assert.False(seen[24].Holding);
        Assert.Equal(new[] { 24 }, seen.Select((f, i) => (f, i)).Where(x => x.f.Whistle).Select(x => x.i));
        Assert.All(seen.Take(32), f => Assert.True(f.Frozen));
        Assert.False(seen[32].Frozen);
        Assert.True(b.BallBody.UseGravity);
        Assert.False(b.BallBody.IsKinematic);
        // The release gives an upward impulse of 1, so a mass of 2 leaves at 0.5 per second.
        Assert.Equal(1f / MatchBench.BallMass, seen[32].BallVelocity.Y, 4);
        Assert.All(seen, f => Assert.Null(f.BannerX));
    }

    [Fact]
    public void ALocalGoalSlidesTheBannerInHoldsItSlidesItOutThenWhistles()
    {
        using var b = new MatchBench();
        b.RunKickOff();
        var seen = RunSequence(b, side: 1, frames: 70);

        // eight frames at 2 per second bring each slide from 0 to 1
        Assert.Equal(15 - 15 * Smooth(0.125f), seen[0].BannerX!.Value, 4);
        // Samples 0 to 7 are the eight steps in, 7 to 19 rest at 0, 20 to 27 slide out, and 27 to
        // 51 wait at -15.
        Assert.All(seen.Skip(7).Take(13), f => Assert.Equal(0f, f.BannerX));
        Assert.True(seen[20].BannerX < 0);
        Assert.All(seen.Skip(27).Take(25), f => Assert.Equal(-15f, f.BannerX));
        Assert.Null(seen[53].BannerX);

        Assert.All(seen.Take(52), f => Assert.True(f.Holding));
        Assert.False(seen[52].Holding);
        // The hold ends in frame 52, or 3.25 s, and the release follows eight frames (0.5 s of
        // whistle) later, in frame 60.
        Assert.Equal(new[] { 52 }, seen.Select((f, i) => (f, i)).Where(x => x.f.Whistle).Select(x => x.i));
        Assert.True(seen[59].Frozen);
        Assert.False(seen[60].Frozen);
        Assert.Equal(1f / MatchBench.BallMass, seen[60].BallVelocity.Y, 4);
    }

    /// <summary>
    /// Eases a slide at both ends: 0 gives 0, 0.5 gives 0.5 and 1 gives 1.
    /// </summary>
    private static float Smooth(float t) => 3 * t * t - 2 * t * t * t;

    [Fact]
    public void EachSlideEndsExactlyOnItsMarkWhenFramesDoNotDivideIt()
    {
        using var b = new MatchBench(frameTime: 1f / 60f);
        b.RunKickOff();
        var xs = RunSequence(b, side: 1, frames: 240).Select(f => f.BannerX).TakeWhile(x => x != null).Select(x => x!.Value).ToList();

        // At 1/60 s a step adds 1/30, so about 30 steps fill a slide and the range leaves room for
        // float rounding. IndexOf yields -1 if the banner never stands at exactly 0, which fails
        // the range check too.
        int slideIn = xs.IndexOf(0f);
        Assert.InRange(slideIn, 28, 31);
        Assert.All(xs.Take(slideIn), x => Assert.True(x > 0));
        // Neighbouring samples are paired to show that the banner never moves back to the right.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.Equal(-15f, xs[^1]);
        Assert.DoesNotContain(xs, x => x < -15f);
    }

    [Fact]
    public void ASecondGoalStartsASecondSequenceAndTheFirstToEndLetsPlayGo()
    {
        using var b = new MatchBench();
        b.RunKickOff();
        b.OnBall.StartTask(b.Match.manageGoalEvent(1));
        b.Host.RunFrames(8);
        b.OnBall.StartTask(b.Match.manageGoalEvent(0));
        Assert.Equal(1, GameController.playerGoals);
        Assert.Equal(1, GameController.cpuGoals);

        // the short one ends its hold after 1.5 s while the banner of the first still crosses
        b.Host.RunFrames(24);
        // Both sequences share one flag. The second ends its hold in frame 8 + 24 = 32 and clears
        // it, although the first would hold until frame 52.
        Assert.False(b.Match.isGoalTransition);
        Assert.NotNull(b.Banner);

        // This reaches frame 72, past the first one's release in frame 60, so both whistles have
        // sounded.
        b.Host.RunFrames(40);
        Assert.Null(b.Banner);
        Assert.Equal(2, b.SoundsOfMatch.Count(s => s == "startWhistle"));
        Assert.False(b.BallBody.IsKinematic);
    }

    [Fact]
    public void OnlineTheMasterSequenceReleasesTheBallOnAllDevicesAndTheClientsDoesNot()
    {
        var room = new FakeRoom();
        using var b = new MatchBench(room: room, isTeam: 2);
        b.RunKickOff();
        // The kick-off itself sends one release call, so the master's goal must bring the count to
        // two.
        Assert.Equal(new[] { "Ball.BallStart all" }, room.Calls);

        b.OnBall.StartTask(b.Match.manageGoalEvent(1));
        // Four seconds are 64 frames, longer than the 60 that the banner sequence takes offline.
        b.Host.RunSeconds(4);
        Assert.Equal(new[] { "Ball.BallStart all", "Ball.BallStart all" }, room.Calls);

        room.IsMasterClient = false;
        b.OnBall.StartTask(b.Match.manageGoalEventClient(0));
        b.Host.RunSeconds(4);
        Assert.Equal(2, room.Calls.Count);
        Assert.False(b.Match.isGoalTransition);
        Assert.Equal(1, GameController.cpuGoals);
    }

    [Fact]
    public void AGoalThatBringsASideToTwentyEndsItsSequenceWithoutWhistleAndLeavesTheBallFrozen()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        Assert.True(m.Host.RunUntil(() => !m.BallBody.IsKinematic, 200));
        GameController.playerGoals = 19;
        // Drops the sounds of the kick-off, so that the whistle check at the end sees only what
        // the goal caused.
        m.Host.Sounds.Clear();
        m.DropBallOn(2f);
        Assert.True(m.Host.RunUntil(() => m.Match.isGoalTransition, 60), "the ball never came down");

        m.Host.Step();
        Assert.True(m.Match.gameIsFinished);
        Assert.Equal("20", m.Text("HUD-PlayerGoals"));
        Assert.Equal(1, m.LogCount("Player1 Wins"));
        Assert.Contains(m.Host.Sounds, s => s.Clip.StartsWith("GoalCheers") && s.Source == "GameController");
        Assert.True(m.Host.RunUntil(() => m.Runtime.Find("GoalPlane") != null, 5), "no banner for a local goal");

        Assert.True(m.Host.RunUntil(() => !m.Match.isGoalTransition, 200), "the sequence never ended");
        // Three more seconds give a late whistle or release the time to show up.
        m.Host.RunSeconds(3);
        Assert.Null(m.Runtime.Find("GoalPlane"));
        Assert.DoesNotContain(m.Host.Sounds, s => s.Clip == "StartWhistle");
        Assert.True(m.BallBody.IsKinematic);
        Assert.False(m.BallBody.UseGravity);
        Assert.Equal(SceneValues.BallStartingPositions[1], m.Ball.Transform.Position);
    }
}
