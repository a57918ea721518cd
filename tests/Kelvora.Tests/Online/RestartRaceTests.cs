using System.Numerics;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>
/// An in-place restart ends the old match whole: what it put on the pitch goes, and a call it sent
/// (a verdict, a landing, a release) that arrives after the restart is turned away on either device.
/// </summary>
public sealed class RestartRaceTests
{
    private static int BannersOn(OnlineScene scene) => scene.Runtime.Objects.Count(o => o.Name == "GoalPlane" && !o.IsDestroyed);

    private static int CountersOn(OnlineScene scene) =>
        scene.Runtime.Objects.Count(o => o.Name == GameController.CounterName && !o.IsDestroyed);

    private static bool GoalSoundSince(OnlineScene scene, int from) =>
        scene.Host.Sounds.Skip(from).Any(s => GameArt.Sounds.GoalCheers.Concat(GameArt.Sounds.GoalGroans).Any(c => c.Name == s.Clip));

    /// <summary>The peer offers a restart, the game's player accepts it, and the peer restarts both: the game follows as match 1.</summary>
    private static void PeerRestartsWithConsent(OnlineScene scene, int peerPlayer)
    {
        scene.Peer.Rpc(peerPlayer, "RPC_RestartOffer", Receivers.Others, 1);
        scene.Until(() => RestartOffer.GetI!.Asked, "the offer on the game");
        scene.Host.Input.Press(Kelvora.Engine.Input.Key.Y);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_RestartAnswer"), "the answer at the peer");
        Assert.Equal(new object[] { 1, true }, scene.PeerCalls.Last(c => c.Method == "RPC_RestartAnswer").Args);
        scene.Peer.Rpc(peerPlayer, "RPC_Restart", Receivers.Others, 1);
        scene.Until(() => scene.Match.restartNumber == 1, "the restart on the game");
    }

    [Fact]
    public void A_restart_during_the_masters_goal_banner_leaves_no_banner_and_one_countdown()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        var ball = scene.Ball.Require<OnBallController>();
        ball.checkGoal(new Vector3(2, 0, 0)); // a goal for the left side: the master's banner
        scene.Until(() => BannersOn(scene) == 1 && scene.Runtime.Find("GoalPlane")!.Transform.Position.X < 1, "the banner at rest");

        scene.Match.Restart();
        scene.Frames(10);
        scene.Match.Restart(); // again during the new countdown
        scene.Frames(1); // what a restart destroys goes at the end of its frame, before anything is drawn
        Assert.Equal(1, CountersOn(scene));
        scene.Until(() => !scene.Match.isFirstRun && !scene.BallBody.IsKinematic, "the new kick-off");
        scene.HoldBall(3f, 6f); // no new goal: a banner now would be the old one
        scene.Frames(150);

        Assert.Equal(0, BannersOn(scene));
        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
    }

    [Fact]
    public void On_the_other_device_a_verdict_and_a_release_of_the_match_before_the_restart_are_turned_away()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        int ballView = scene.StartAsOther();
        var ball = scene.Ball.Require<OnBallController>();
        int player1 = scene.ViewOf(OnlineMatchScene.Player1Template);
        // a goal for this device's side (the right): its banner crosses the screen
        scene.Peer.Rpc(ballView, "RPC_Goal", Receivers.All, new Vector3(-2f, 0, 0), 0, 1, ball.release, 0);
        scene.Until(() => BannersOn(scene) == 1, "the banner");

        PeerRestartsWithConsent(scene, player1);
        int sounds = scene.Host.Sounds.Count;
        // the master's verdict and its release, sent before it heard the restart
        scene.Peer.Rpc(ballView, "RPC_Goal", Receivers.All, new Vector3(2f, 0, 0), 4, 2, ball.release, 0);
        scene.Peer.Rpc(ballView, "BallStart", Receivers.All, ball.release + 1, 30f, 0);
        scene.Until(() => scene.Host.LogTexts.Count(l => l.Contains("of match 0 turned away: this is match 1")) == 2, "both turned away");
        scene.Frames(60);

        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.False(GoalSoundSince(scene, sounds));
        Assert.True(scene.BallBody.IsKinematic, "a release of the old match let the ball go in the new countdown");
        Assert.Equal(0, BannersOn(scene));
        // the new match's own release is taken
        scene.Until(() => !scene.Match.isFirstRun, "the new countdown");
        scene.Peer.Rpc(ballView, "BallStart", Receivers.All, ball.release + 1, 0f, 1);
        scene.Until(() => !scene.BallBody.IsKinematic, "the new release");
    }

    [Fact]
    public void On_the_master_a_landing_of_the_match_before_the_restart_is_turned_away()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        var ball = scene.Ball.Require<OnBallController>();
        int player1 = scene.ViewOf(OnlineMatchScene.Player1Template);
        int release = ball.release;

        // the master's player asks, the peer accepts: the master restarts both
        scene.Host.Input.Press(Kelvora.Engine.Input.Key.R);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_RestartOffer"), "the offer at the peer");
        scene.Peer.Rpc(player1, "RPC_RestartAnswer", Receivers.Others, 1, true);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_Restart"), "the restart at the peer");
        Assert.Equal(1, scene.Match.restartNumber);

        // the other device's landing, reported before it heard the restart
        scene.Peer.Rpc(player1, "RPC_CheckGoal", Receivers.All, new Vector3(3f, 0, 0), release, 0);
        scene.Until(() => scene.Host.LogTexts.Any(l => l == "RPC_CheckGoal of match 0 turned away: this is match 1"), "turned away");
        scene.Frames(60);
        Assert.Equal((0, 0), (GameController.playerGoals, GameController.cpuGoals));
        Assert.DoesNotContain(scene.PeerCalls, c => c.Method == "RPC_Goal");
    }
}
