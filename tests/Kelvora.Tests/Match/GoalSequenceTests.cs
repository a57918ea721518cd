/*
 * Checks what follows a goal: the count, the sound, the banner, the hold, the whistle and the
 * release of the ball. The local tests have the real ball score through RealMatch and then read
 * the match frame by frame, by default in frames of 1/16 s. The online tests start the goal
 * sequences by hand as tasks on the ball's object, with a FakeRoom that records the calls made.
 * Each test first gets past the kick-off, because the ball and the hold flag start from that
 * state.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.Match;

public sealed class GoalSequenceTests
{
    /// <summary>
    /// Landing positions along X. A ball down on the player's half counts for the CPU, and one on
    /// the CPU's half for the player.
    /// </summary>
    private const float PlayerHalf = -2f, CpuHalf = 2f;

    /// <summary>
    /// BannerX is null while no banner exists. Frozen holds if the ball is kinematic or has no
    /// gravity, so a release must undo both.
    /// </summary>
    private sealed record FrameSeen(bool Holding, float? BannerX, bool Whistle, bool Frozen, Vector3 BallVelocity);

    /// <summary>The frames after a goal the real ball decided, the goal's own frame first.</summary>
    private static List<FrameSeen> ScoreAndWatch(RealMatch m, float x, int frames)
    {
        // Score comes back after the frame of the goal, so entry 0 is that frame and entry n lies
        // n frames later.
        m.Score(x);
        var seen = new List<FrameSeen> { Look(m, whistle: false) };
        for (int i = 1; i <= frames; i++)
        {
            int before = m.Host.Sounds.Count;
            m.Host.Step();
            seen.Add(Look(m, m.Host.Sounds.Skip(before).Any(s => s.Clip == "StartWhistle")));
        }
        return seen;
    }

    private static FrameSeen Look(RealMatch m, bool whistle) =>
        new(m.Match.isGoalTransition, m.Runtime.Find("GoalPlane")?.Transform.Position.X, whistle,
            m.BallBody.IsKinematic || !m.BallBody.UseGravity, m.BallBody.Velocity);

    /// <summary>
    /// Rounds the whistle's length up to whole frames; the small subtraction keeps float error from
    /// adding one when the length divides evenly.
    /// </summary>
    private static int WhistleFrames(RealMatch m) => (int)Math.Ceiling(m.Match.startWistle.Length / RealMatch.Frame - 1e-3);

    [Theory]
    [InlineData(PlayerHalf, 0, 0, 1, "GoalGroans", false)]
    [InlineData(CpuHalf, 1, 1, 0, "GoalCheers", true)]
    public void TheBallLandingOnAHalfCountsPlaysTheSoundAndPutsItselfBackFrozen(float x, int spot, int playerGoals, int cpuGoals,
        string sound, bool banner)
    {
        using var m = new RealMatch();
        m.RunToPlay();
        // Drops the kick-off whistle, so that the single sound found below is the goal's.
        m.Host.Sounds.Clear();
        m.Score(x);

        Assert.True(m.Match.isGoalTransition);
        Assert.Equal((playerGoals, cpuGoals), (GameController.playerGoals, GameController.cpuGoals));
        Assert.Equal(playerGoals.ToString(), m.Text("HUD-PlayerGoals"));
        Assert.Equal(cpuGoals.ToString(), m.Text("HUD-CpuGoals"));
        // Only the start of the name is compared, since the clip is picked at random from a list.
        Assert.StartsWith(sound, Assert.Single(m.SoundsOfMatch));
        Assert.Equal(banner, m.Runtime.Find("GoalPlane") != null);
        // The ball is already back in the frame of the goal: spot 0 after a landing on the
        // player's half, spot 1 after one on the CPU's.
        Assert.Equal(SceneValues.BallStartingPositions[spot], m.Ball.Transform.Position);
        Assert.True(m.BallBody.IsKinematic);
        Assert.False(m.BallBody.UseGravity);
    }

    [Fact]
    public void AGoalForTheCpuHoldsOneAndAHalfSecondsThenWhistlesAndPushesTheBallUp()
    {
        using var m = new RealMatch();
        m.RunToPlay();
        // The hold is 1.5 s, which is 24 frames, and the ball stays frozen for the length of the
        // whistle after that.
        int release = 24 + WhistleFrames(m);
        var seen = ScoreAndWatch(m, PlayerHalf, release + 4);

        // 1/16 s frames: the hold ends in frame 24 (1.5 s), the release comes when the whistle has sounded
        Assert.All(seen.Take(24), f => Assert.True(f.Holding));
        Assert.False(seen[24].Holding);
        Assert.Equal(new[] { 24 }, seen.Select((f, i) => (f, i)).Where(x => x.f.Whistle).Select(x => x.i));
        Assert.All(seen.Take(release), f => Assert.True(f.Frozen));
        Assert.False(seen[release].Frozen);
        Assert.True(seen[release].BallVelocity.Y > 0, "the ball was not pushed up");
        Assert.All(seen, f => Assert.Null(f.BannerX));
    }

    [Fact]
    public void ALocalGoalSlidesTheBannerInHoldsItSlidesItOutThenWhistles()
    {
        using var m = new RealMatch();
        m.RunToPlay();
        // The whole banner sequence takes 52 frames, or 3.25 s, before the whistle.
        int release = 52 + WhistleFrames(m);
        var seen = ScoreAndWatch(m, CpuHalf, release + 4);

        // eight frames at 2 per second bring each slide from 15 to 0, then from 0 to -15
        Assert.InRange(seen[0].BannerX!.Value, 14f, 15f);
        Assert.All(seen.Take(8).Zip(seen.Skip(1).Take(7)), p => Assert.True(p.Second.BannerX < p.First.BannerX));
        // The first slide begins in the goal's own frame and so arrives in frame 7; the banner
        // then rests at 0 through frame 19.
        Assert.All(seen.Skip(7).Take(13), f => Assert.Equal(0f, f.BannerX));
        Assert.True(seen[20].BannerX < 0);
        // The second slide starts in frame 20 and arrives in frame 27, and the banner waits there
        // through frame 51.
        Assert.All(seen.Skip(27).Take(25), f => Assert.Equal(-15f, f.BannerX));
        Assert.Null(seen[53].BannerX);

        Assert.All(seen.Take(52), f => Assert.True(f.Holding));
        Assert.False(seen[52].Holding);
        Assert.Equal(new[] { 52 }, seen.Select((f, i) => (f, i)).Where(x => x.f.Whistle).Select(x => x.i));
        Assert.True(seen[release - 1].Frozen);
        Assert.False(seen[release].Frozen);
        Assert.True(seen[release].BallVelocity.Y > 0, "the ball was not pushed up");
    }

    [Fact]
    public void EachSlideEndsExactlyOnItsMarkWhenFramesDoNotDivideIt()
    {
        using var m = new RealMatch(frameTime: 1f / 60f);
        m.RunToPlay();
        m.Score(CpuHalf);
        var xs = new List<float>();
        // Collects one position per frame until the banner is removed; the limit of 400 turns a
        // banner that stays into a failure instead of an endless loop.
        while (m.Runtime.Find("GoalPlane") is { } banner)
        {
            xs.Add(banner.Transform.Position.X);
            m.Host.Step();
            Assert.True(xs.Count < 400, "the banner never left");
        }

        int slideIn = xs.IndexOf(0f);
        // Half a second is 30 frames at this rate, but 1/60 is not exact in floats, so the arrival
        // may fall a frame or so to either side.
        Assert.InRange(slideIn, 28, 31);
        Assert.All(xs.Take(slideIn), x => Assert.True(x > 0));
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second <= p.First));
        // The last step must be cut to the mark, since a full one could carry the banner beyond
        // -15.
        Assert.Equal(-15f, xs[^1]);
        Assert.DoesNotContain(xs, x => x < -15f);
    }

    [Fact]
    public void ASecondGoalDuringAHoldRunsItsOwnSequenceAndTheFirstToEndLetsPlayGo()
    {
        using var m = new RealMatch();
        m.RunToPlay();
        long first = m.Score(CpuHalf);
        m.Host.RunFrames(8);
        // Both sequences now run side by side and share isGoalTransition, so whichever finishes
        // its hold first clears it for both.
        long second = m.Score(PlayerHalf);
        Assert.Equal((1, 1), (GameController.playerGoals, GameController.cpuGoals));

        // the short one ends its hold after 1.5 s while the banner of the first still crosses
        Assert.True(m.Host.RunUntil(() => !m.Match.isGoalTransition, 40));
        Assert.Equal(second + 24, m.Runtime.Time.FrameCount);
        Assert.NotNull(m.Runtime.Find("GoalPlane"));

        Assert.True(m.Host.RunUntil(() => m.Runtime.Find("GoalPlane") == null, 40));
        // The first banner keeps its own timetable of 52 frames, not lengthened or cut by the
        // second goal.
        Assert.Equal(first + 52, m.Runtime.Time.FrameCount);
        Assert.True(m.Host.RunUntil(() => !m.BallBody.IsKinematic, 40), "the ball never came back into play");
    }

    [Fact]
    public void AGoalThatBringsASideToTwentyEndsItsSequenceWithoutWhistleAndLeavesTheBallFrozen()
    {
        using var m = new RealMatch();
        m.RunToPlay();
        GameController.playerGoals = 19;
        m.Host.Sounds.Clear();
        m.Score(CpuHalf);

        // The goal only raises the count to 20; the clock step of the next frame sees the limit
        // and ends the match.
        m.Host.Step();
        Assert.True(m.Match.gameIsFinished);
        Assert.Equal("20", m.Text("HUD-PlayerGoals"));
        Assert.Equal(1, m.LogCount("Player1 Wins"));
        Assert.Same(m.Match.statusImages[0], m.ResultPicture);
        Assert.Contains(m.Host.Sounds, s => s.Clip.StartsWith("GoalCheers") && s.Source == "GameController");
        // The sequence is not cut off by the finish: its banner still crosses, and only the
        // whistle and release at its end are left out.
        Assert.NotNull(m.Runtime.Find("GoalPlane"));

        Assert.True(m.Host.RunUntil(() => !m.Match.isGoalTransition, 200), "the sequence never ended");
        // Three more seconds leave time for a late whistle or release to show itself.
        m.Host.RunSeconds(3);
        Assert.Null(m.Runtime.Find("GoalPlane"));
        Assert.DoesNotContain(m.Host.Sounds, s => s.Clip == "StartWhistle");
        Assert.True(m.BallBody.IsKinematic);
        Assert.False(m.BallBody.UseGravity);
        Assert.Equal(SceneValues.BallStartingPositions[1], m.Ball.Transform.Position);
    }

    [Fact]
    public void TheClockRunningOutDuringAHoldEndsTheSequenceWithoutWhistle()
    {
        using var m = new RealMatch(matchSeconds: 2);
        m.RunToPlay();
        m.Host.Sounds.Clear();
        m.Score(PlayerHalf);
        Assert.True(m.Host.RunUntil(() => m.Match.gameIsFinished, 40), "the clock did not run out");
        // Guards the set-up: had the clock run out after the hold, the checks below would say
        // nothing about a goal in progress.
        Assert.True(m.Match.isGoalTransition, "the clock ran out after the hold");

        Assert.True(m.Host.RunUntil(() => !m.Match.isGoalTransition, 40));
        m.Host.RunSeconds(3);
        Assert.DoesNotContain(m.Host.Sounds, s => s.Clip == "StartWhistle");
        Assert.True(m.BallBody.IsKinematic);
        Assert.Equal(1, m.LogCount("Player2 Wins"));
    }

    [Fact]
    public void TheGoalSoundIsPickedAtRandomFromItsList()
    {
        var picked = new HashSet<string>();
        // The seed steers the pick, so one match shows one clip. The set ignores repeats, and the
        // loop stops early once two different clips have turned up.
        for (int seed = 1; seed <= 12 && picked.Count < 2; seed++)
        {
            using var m = new RealMatch(seed: seed);
            m.RunToPlay();
            m.Host.Sounds.Clear();
            m.Score(CpuHalf);
            picked.Add(Assert.Single(m.SoundsOfMatch));
        }
        Assert.Equal(2, picked.Count);
        Assert.All(picked, clip => Assert.StartsWith("GoalCheers", clip));
    }

    // ---- the online sequences -------------------------------------------------------------

    // The master's sequence sees the game from the left side, the other device's from the right.
    [Theory]
    [InlineData(false, 0, "received", 0, 1, false)]
    [InlineData(false, 1, "landed", 1, 0, true)]
    [InlineData(true, 0, "landed", 0, 1, true)]
    [InlineData(true, 1, "received", 1, 0, false)]
    public void SoundCountAndBannerFollowTheLocalSide(bool client, int side, string sound, int playerGoals, int cpuGoals, bool banner)
    {
        // The side alone decides whose count rises, on both devices: side 0 gives the CPU's count
        // a goal and side 1 the player's. The device decides the sound and banner. With client
        // true and side 0 the score is 0-1, yet the sound is "landed" and the banner shows,
        // because the device on the right has scored.
        using var b = new MatchBench(room: new FakeRoom { IsMasterClient = !client }, isTeam: 2);
        b.RunKickOff();
        b.OnBall.StartTask(client ? b.Match.manageGoalEventClient(side) : b.Match.manageGoalEvent(side));
        // The task does nothing until a frame runs it, so one step is needed before its first
        // effects can be read.
        b.Host.Step();

        Assert.True(b.Match.isGoalTransition);
        Assert.False(b.BallBody.UseGravity);
        Assert.StartsWith(sound, Assert.Single(b.SoundsOfMatch));
        Assert.Equal(playerGoals, GameController.playerGoals);
        Assert.Equal(cpuGoals, GameController.cpuGoals);
        Assert.Equal(playerGoals.ToString(), b.Match.hudPlayerGoals.Require<TextMesh>().Text);
        Assert.Equal(cpuGoals.ToString(), b.Match.hudCpuGoals.Require<TextMesh>().Text);
        Assert.Equal(banner, b.Banner != null);
    }

    [Fact]
    public void OnlineTheMasterSequenceReleasesTheBallOnAllDevicesAndTheClientsDoesNot()
    {
        var room = new FakeRoom();
        using var b = new MatchBench(room: room, isTeam: 2);
        b.RunKickOff();
        Assert.Equal(new[] { "Ball.BallStart all" }, room.Calls);

        b.OnBall.StartTask(b.Match.manageGoalEvent(1));
        // Four seconds outlast the 3.25 s banner sequence and leave time for the release call.
        b.Host.RunSeconds(4);
        Assert.Equal(new[] { "Ball.BallStart all", "Ball.BallStart all" }, room.Calls);

        room.IsMasterClient = false;
        // The ball is held again, so finding it kinematic at the end shows that the client's
        // sequence left it alone.
        b.HoldBall();
        b.OnBall.StartTask(b.Match.manageGoalEventClient(0));
        b.Host.RunSeconds(4);
        Assert.Equal(2, room.Calls.Count);
        Assert.Equal(1, GameController.cpuGoals);
        Assert.True(b.BallBody.IsKinematic, "the other device released the ball itself");
        // its hold lasts until the master's release reaches it, however long its own banner was
        Assert.True(b.Match.isGoalTransition);
        // FakeRoom only records calls and delivers none, so the master's release is played here by
        // calling BallStart directly; that call is what clears the hold.
        b.Ball.Require<Kelvora.Game.Online.OnBallController>().BallStart();
        Assert.False(b.Match.isGoalTransition);
    }

    [Fact]
    public void ARestartDuringAGoalSequenceResetsTheCountsAndEndsTheSequence()
    {
        var room = new FakeRoom();
        using var b = new MatchBench(room: room, isTeam: 2);
        b.RunKickOff();
        // Taken before the goal, so the entry at this index is the first call made after it,
        // whoever makes it.
        int calls = room.Calls.Count;
        b.OnBall.StartTask(b.Match.manageGoalEvent(0));
        b.Host.RunFrames(8);

        // The counts and the hold flag are read without a step in between: Restart must clear them
        // at once.
        b.Match.Restart();
        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.False(b.Match.isGoalTransition);

        // the sequence lived on the ball's object and ends with the restart: the next release is the new kick-off's
        Assert.True(b.Host.RunUntil(() => room.Calls.Count > calls, 400), "no kick-off after the restart");
        // Tells the two possible callers apart. A surviving sequence would release the ball when
        // its 1.5 s hold ended, inside the new 3 s countdown, while isFirstRun was still true.
        Assert.False(b.Match.isFirstRun, "the old goal sequence released the ball into the new countdown");
        Assert.Equal("Ball.BallStart all", room.Calls[calls]);
        Assert.False(b.Match.isGoalTransition);
    }

    [Fact]
    public void GoalSequencesAreReturnedUnstarted()
    {
        using var b = new MatchBench();
        b.RunKickOff();
        // Calling the method only builds the sequence; none of its body runs until the first
        // MoveNext. The five frames show that the match does not start it by itself, and so a
        // caller must hand it to StartTask.
        var task = b.Match.manageGoalEvent(1);
        b.Host.RunFrames(5);
        Assert.Equal(0, GameController.playerGoals);
        Assert.False(b.Match.isGoalTransition);
        Assert.True(task.MoveNext());
        Assert.Equal(1, GameController.playerGoals);
    }
}
