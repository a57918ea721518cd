using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>
/// How the two devices agree on goals and on the end: one judge (the room's master) per release of
/// the ball, one clock (the master's), and holds that end with the ball's release on each device.
/// The game plays one side in a real scene; a scripted peer plays the other and forces the races.
/// </summary>
public sealed class AgreementTests
{
    private static int ViewOf(OnlineScene scene, string template) =>
        scene.Peer.Objects.Values.First(o => o.TemplateName == template).ViewId;

    private static int GoalLines(OnlineScene scene) => scene.Host.LogTexts.Count(l => l.StartsWith("Goal judged", StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]  // this device's landing first, the peer's copy of the same landing crossing it
    [InlineData(false)] // the peer's call first
    public void Two_crossing_calls_for_one_landing_make_one_goal_on_the_master(bool ownFirst)
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        var ball = scene.Ball.Require<OnBallController>();
        int release = ball.release;
        int player1 = ViewOf(scene, OnlineMatchScene.Player1Template);
        scene.HoldBall(-1.8f);

        if (ownFirst) ball.checkGoal();
        scene.Peer.Rpc(player1, "RPC_CheckGoal", Receivers.All, new Vector3(-1.79f, -0.5f, 0), release, 0);
        scene.Until(() => GoalLines(scene) == 1, "the goal");
        if (!ownFirst) ball.checkGoal(); // the ball is back at its start and held: no second call leaves
        scene.Until(() => scene.PeerCalls.Count(c => c.Method == "RPC_Goal") == 1, "the verdict at the peer");
        scene.Frames(20);

        Assert.Equal(1, GoalLines(scene));
        Assert.Equal((0, 1), (GameController.playerGoals, GameController.cpuGoals));
        Assert.Single(scene.PeerCalls, c => c.Method == "RPC_Goal");
        var verdict = scene.PeerCalls.Single(c => c.Method == "RPC_Goal");
        Assert.Equal(new object[] { 0, 1, release, 0 }, verdict.Args[1..]);
        if (ownFirst) Assert.Contains(scene.Host.LogTexts, l => l.StartsWith("Goal call at x -1.79 turned away", StringComparison.Ordinal));
    }

    [Fact]
    public void A_goal_call_in_the_hold_or_from_an_old_release_starts_no_second_sequence()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        var ball = scene.Ball.Require<OnBallController>();
        int player1 = ViewOf(scene, OnlineMatchScene.Player1Template);
        int first = ball.release;
        ball.checkGoal(new Vector3(2, 0, 0), first, 0);
        Assert.Equal((1, 0), (GameController.playerGoals, GameController.cpuGoals));

        // in the hold: the same release again, and one the master never made
        scene.Peer.Rpc(player1, "RPC_CheckGoal", Receivers.All, new Vector3(-2f, 0, 0), first, 0);
        scene.Peer.Rpc(player1, "RPC_CheckGoal", Receivers.All, new Vector3(-2f, 0, 0), first + 1, 0);
        scene.Until(() => scene.Host.LogTexts.Count(l => l.Contains("turned away")) == 2, "both calls turned away");
        Assert.True(scene.Match.isGoalTransition);

        // after the release a call from the old release is still no goal; one of the new release is
        scene.Until(() => ball.release == first + 1 && ball.inPlay, "the next release", 20_000);
        Assert.False(scene.Match.isGoalTransition);
        scene.HoldBall(-3f);
        scene.Peer.Rpc(player1, "RPC_CheckGoal", Receivers.All, new Vector3(-2f, 0, 0), first, 0);
        scene.Until(() => scene.Host.LogTexts.Count(l => l.Contains("turned away")) == 3, "the old call turned away");
        scene.Peer.Rpc(player1, "RPC_CheckGoal", Receivers.All, new Vector3(-2f, 0, 0), first + 1, 0);
        scene.Until(() => GoalLines(scene) == 2, "the new release's goal");
        Assert.Equal((1, 1), (GameController.playerGoals, GameController.cpuGoals));
    }

    [Theory]
    [InlineData(true)]  // the master saw the same landing: the goal stands as shown
    [InlineData(false)] // the master's copy came down first on the other half: the goal shown is taken back
    public void The_other_device_shows_its_own_landing_at_once_and_the_masters_verdict_confirms_or_takes_it_back(bool same)
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        int ballView = scene.StartAsOther();
        var ball = scene.Ball.Require<OnBallController>();
        int release = ball.release;
        scene.HoldBall(4f);
        scene.Until(() => scene.Session.IsMine(scene.Ball), "the ball on this device's half");
        ball.checkGoal();
        // at the landing, before anything came back: the goal against this device and the hold
        Assert.Equal((1, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.True(scene.Match.isGoalTransition);
        Assert.Contains($"Goal shown for release {release}", scene.Host.LogTexts);

        if (same) scene.Peer.Rpc(ballView, "RPC_Goal", Receivers.All, new Vector3(4f, -0.5f, 0), 1, 0, release, 0);
        else scene.Peer.Rpc(ballView, "RPC_Goal", Receivers.All, new Vector3(-3f, -0.5f, 0), 0, 1, release, 0);
        scene.Until(() => GoalLines(scene) == 1, "the verdict");
        scene.Frames(10);

        if (same)
        {
            Assert.Equal((1, 0), (GameController.playerGoals, GameController.cpuGoals));
            // one goal, one sequence: the confirmation starts nothing more
            Assert.Single(scene.Host.LogTexts, l => l.StartsWith("Goal shown for release", StringComparison.Ordinal));
        }
        else
        {
            // the goal shown is undone and the master's stands: one goal for the right side, this device's
            Assert.Equal((0, 1), (GameController.playerGoals, GameController.cpuGoals));
            Assert.Contains(scene.Host.LogTexts, l => l.StartsWith($"Goal shown for release {release} taken back", StringComparison.Ordinal));
            Assert.Equal(new Vector3(-3f, 4.2f, 0).X, scene.Ball.Transform.Position.X, 1);
        }
    }

    [Fact]
    public void On_the_other_device_a_late_release_keeps_the_hold_and_nothing_stalls_into_a_goal()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        int ballView = scene.StartAsOther();
        var ball = scene.Ball.Require<OnBallController>();

        // its own landing goes to the judge, and shows at once; the judge's verdict confirms it
        scene.HoldBall(4f);
        scene.Until(() => scene.Session.IsMine(scene.Ball), "the ball on this device's half");
        ball.checkGoal();
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_CheckGoal"), "the goal call at the judge");
        Assert.Equal(3, scene.PeerCalls.First(c => c.Method == "RPC_CheckGoal").Args.Length);
        scene.Frames(10);
        Assert.Equal(0, GoalLines(scene));
        Assert.Equal((1, 0), (GameController.playerGoals, GameController.cpuGoals));

        // the judge's verdict: a goal for the left side; the ball goes back to (3, 4.2), on this device's half
        scene.Peer.Rpc(ballView, "RPC_Goal", Receivers.All, new Vector3(4f, -0.5f, 0), 1, 0, ball.release, 0);
        scene.Until(() => GoalLines(scene) == 1, "the verdict");
        Assert.Equal((1, 0), (GameController.playerGoals, GameController.cpuGoals));

        // the master's release is late: long after this device's banner the hold goes on, the frozen
        // ball on this device's half counts no stall and sends no call
        scene.PeerOwnershipChanges.Clear();
        scene.Peer.RequestOwnership(ballView); // the master had it back
        scene.Frames(600);
        Assert.True(scene.Match.isGoalTransition);
        // held on this device's half, the ball is this device's before it is released
        Assert.True(scene.Session.IsMine(scene.Ball));
        // a head hit from before the goal, arriving now, leaves the frozen ball where it was put back
        scene.Peer.Rpc(ballView, "RPC_HitGfx", Receivers.Others, new Vector3(-1, 2, 0), new Vector3(5, -6, 0), 3f);
        scene.Frames(30);
        Assert.Equal(new Vector3(3f, 4.2f, 0), scene.Ball.Transform.Position);
        Assert.False(ball.inPlay);
        Assert.Single(scene.PeerCalls, c => c.Method == "RPC_CheckGoal");
        Assert.Equal((1, 0), (GameController.playerGoals, GameController.cpuGoals));

        // the release frees the controls on the frame it arrives
        scene.Peer.Rpc(ballView, "BallStart", Receivers.All, ball.release + 1, 30f, 0);
        scene.Until(() => ball.inPlay, "the release");
        Assert.False(scene.Match.isGoalTransition);
        Assert.False(scene.BallBody.IsKinematic);
    }

    [Fact]
    public void The_other_device_keeps_its_clock_at_0_00_until_the_masters_end_and_shows_the_masters_score()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        int ballView = scene.StartAsOther();
        var ball = scene.Ball.Require<OnBallController>();
        scene.Match.FollowClock(GameController.gameTime - 0.5f, 0);
        scene.Frames(60);
        Assert.Equal("0:00", scene.Match.hudGameTime.Require<TextMesh>().Text);
        Assert.False(scene.Match.gameIsFinished);

        // a goal the master judged before its whistle still counts here, then the master's end
        scene.Peer.Rpc(ballView, "RPC_Goal", Receivers.All, new Vector3(2f, 0, 0), 1, 0, ball.release, 0);
        scene.Peer.Rpc(ballView, "RPC_MatchEnd", Receivers.Others, 1, 0, 0, 0);
        scene.Until(() => scene.Match.gameFinishFlag, "the end");
        Assert.Equal(1, GoalLines(scene));
        Assert.Contains("Player2 Wins", scene.Host.LogTexts); // the left side won; this device plays the right
    }

    [Theory]
    [InlineData(0.5f)] // this device at 0:00, waiting for the end
    [InlineData(3f)]   // this device's clock a few seconds behind the master's
    public void The_masters_end_and_its_leave_in_one_poll_credit_the_match_as_played_not_as_a_walk_out(float behind)
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsOther();
        var credited = new List<MatchResult>();
        scene.Match.Record.Credited += (result, _) => credited.Add(result);
        scene.Match.FollowClock(GameController.gameTime - behind, 0);
        scene.Frames(5);

        // a slow link holds the end back until the leave comes after it: one poll hands the game both
        scene.Ball.Require<OnBallController>().RPC_MatchEnd(1, 0, 0, 0);
        scene.Runtime.FindObjectOfType<NetworkManager>()!.OnPlayerLeftRoom(new RoomMember(1, "Peer", new Dictionary<string, int>(), IsLocal: false));
        scene.Frames(2);

        Assert.Contains("Player2 Wins", scene.Host.LogTexts); // the left side won 1-0; this device plays the right
        Assert.DoesNotContain("Player1 Wins", scene.Host.LogTexts);
        Assert.Equal(MatchOutcome.Loss, Assert.Single(credited).Outcome);
        Assert.Equal(GameController.OpponentLeftNote, scene.Match.finishNote!.Text);
    }

    [Fact]
    public void The_masters_clock_ends_the_match_for_both_with_its_final_counts()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        scene.Ball.Require<OnBallController>().checkGoal(new Vector3(-2, 0, 0), scene.Ball.Require<OnBallController>().release, 0);
        // the master's clock a moment before the end
        scene.Match.Clock.Timer = GameController.gameTime - 0.1f;
        scene.Until(() => scene.Match.gameFinishFlag, "the end");
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_MatchEnd"), "the end at the peer");
        Assert.Equal(new object[] { 0, 1, 0, 0 }, scene.PeerCalls.Single(c => c.Method == "RPC_MatchEnd").Args);
        Assert.Contains("Player2 Wins", scene.Host.LogTexts);
    }

    [Fact]
    public void An_opponent_gone_silent_is_told_at_once_and_its_drop_within_the_servers_timeout_holds_the_match()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        int player2 = ViewOf(scene, OnlineMatchScene.Player2Template);
        scene.Peer.Rpc(player2, "RPC_moveLeft", Receivers.All);
        scene.Until(() => scene.Session.OpponentSilenceMs > 0, "a call from the peer");

        // the peer stops: no polls, no acknowledgements, nothing
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long toldAt = -1;
        const string dropped = "Online: the other player's connection dropped, waiting";
        while (!scene.Host.LogTexts.Any(l => l.StartsWith(dropped, StringComparison.Ordinal)) && clock.ElapsedMilliseconds < 10_000)
        {
            scene.Host.Step();
            if (toldAt < 0 && scene.Host.LogTexts.Contains("Online: Connection lost… waiting for the other player to answer")) toldAt = clock.ElapsedMilliseconds;
            Thread.Sleep(5);
        }
        Assert.True(toldAt >= 0, "the silence was never told");
        Assert.Contains(scene.Host.LogTexts, l => l.StartsWith(dropped, StringComparison.Ordinal));
        Assert.True(toldAt < clock.ElapsedMilliseconds, "told before the drop");
        // the room keeps its seat: nobody has left, and the match waits
        Assert.DoesNotContain(scene.Host.LogTexts, l => l.StartsWith("OnPlayerLeftRoom", StringComparison.Ordinal));
        Assert.Contains("Match held: a link dropped", scene.Host.LogTexts);
    }
}
