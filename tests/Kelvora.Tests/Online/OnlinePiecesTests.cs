using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>The pieces of the online match in one game process, against a real loopback server and a scripted peer.</summary>
public sealed class OnlinePiecesTests
{
    [Fact]
    public void Alone_in_the_room_the_waiting_line_cycles_and_cancel_stops_it_and_disconnects()
    {
        using var scene = new OnlineScene(frameTime: 0.1f);
        scene.Connect();
        Assert.False(scene.Ui.ConnectButton.Usable);
        scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            scene.Frames(5); // 0.5 s
            seen.Add(scene.Ui.TeamButton.Text);
        }
        // Eight samples half a second apart cover the four texts twice, so the step from the last
        // text back to the first is checked too.
        Assert.Equal([". Player Waiting .", ".. Player Waiting ..", "... Player Waiting ...", "Player Waiting",
            ". Player Waiting .", ".. Player Waiting ..", "... Player Waiting ...", "Player Waiting"], seen);
        // No team is given out while the game is alone in the room.
        Assert.DoesNotContain(scene.Host.LogTexts, l => l.StartsWith("### team", StringComparison.Ordinal));

        scene.Ui.OnConnectX();
        // Taken right at the cancel and compared after the disconnect, so a waiting line that kept
        // cycling would show up as a changed text.
        string stopped = scene.Ui.TeamButton.Text;
        scene.Until(() => !scene.Session.IsConnected, "the disconnect");
        scene.Frames(4);
        Assert.Equal(stopped, scene.Ui.TeamButton.Text);
        Assert.True(scene.Ui.ConnectScreen.ActiveSelf && scene.Ui.connectionStatus.GameObject.ActiveSelf);
        Assert.True(scene.Ui.ConnectButton.Usable);
        Assert.Equal("Disconnected", scene.Ui.connectionStatus.Text);
    }

    [Fact]
    public void The_other_device_waits_for_the_masters_player_with_its_own_line_then_starts_both()
    {
        using var scene = new OnlineScene(frameTime: 0.1f);
        scene.PeerJoins(); // the peer made the room, and creates nothing yet
        scene.Connect();
        scene.Until(() => scene.Runtime.FindWithTag("Player2") != null, "the game's player");
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            scene.Frames(5);
            seen.Add(scene.Ui.TeamButton.Text);
        }
        Assert.Equal(["- Player Waiting -", "-- Player Waiting --", "--- Player Waiting ---", "Player Waiting", "- Player Waiting -"], seen);
        Assert.DoesNotContain(scene.PeerCalls, c => c.Method == "RPC_GameStart");
        Assert.Equal(1, scene.Match.isTeam);

        scene.Peer.Instantiate(GameInitializer.BallTemplate, GameInitializer.BallStart, GameInitializer.BallRotation,
            calls: Kelvora.Game.Scenes.OnlineMatchScene.BallCalls.Names);
        scene.Peer.Instantiate(Kelvora.Game.Scenes.OnlineMatchScene.Player1Template, GameInitializer.Player1Start, GameInitializer.Player1Rotation,
            calls: Kelvora.Game.Scenes.OnlineMatchScene.PlayerCalls.Names);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_GameStart"), "the start call");
        Assert.Equal("Player2", scene.PeerCalls.First(c => c.Method == "RPC_GameStart").Target.TemplateName == Kelvora.Game.Scenes.OnlineMatchScene.Player2Template ? "Player2" : "?");
        scene.Until(() => scene.Host.LogTexts.Contains("########Game Start"), "the start on this device");
        // the other device marks its own name, the second label
        Assert.StartsWith("@", scene.Match.UserName2.Text);
        Assert.Equal("Peer (0)", scene.Match.UserName1.Text);
    }

    [Fact]
    public void The_master_publishes_and_charges_the_online_score_then_kicks_off_with_the_peer()
    {
        // The last figure of the record, 5, is the online score that this test follows.
        using var scene = new OnlineScene(storedRecord: "@:3:100:5");
        scene.StartAsMaster();
        Assert.Contains(scene.Host.LogTexts, l => l == "### team True @Tolvane2");
        Assert.Equal(2, scene.Match.isTeam);
        // Looked up in the peer's own list, so the properties checked below are those that crossed
        // the server.
        var me = scene.Peer.PlayerList.Single(p => !p.IsLocal);
        Assert.Equal(5, me.Properties["score"]);
        Assert.Equal(1, me.Properties["team"]);
        // The start charges one point, 5 to 4, in the stored record only; the published score and
        // the name label keep the 5 from before the charge.
        Assert.Equal("@:3:100:4", scene.Runtime.SecureSettings!.GetString(GameController.RecordKey, ""));
        Assert.Equal("@@Tolvane2 (5)", scene.Match.UserName1.Text);
        Assert.Equal("Peer (0)", scene.Match.UserName2.Text);
        Assert.True(scene.Ui.GameScreen.ActiveSelf);
        Assert.False(scene.Ui.connectionStatus.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_masters_ball_may_be_taken_over_and_its_player_never()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        // Read from the peer's side, where the setting matters. ToDictionary throws on a repeated
        // key, so this also demands a single object per template.
        var seen = scene.Peer.Objects.Values.ToDictionary(o => o.TemplateName, o => o.Ownership);
        Assert.Equal(OwnershipTransfer.Takeover, seen[GameInitializer.BallTemplate]);
        Assert.Equal(OwnershipTransfer.Fixed, seen[OnlineMatchScene.Player1Template]);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)] // on the line: nobody asks, the owner keeps it
    [InlineData(-2f, false)]
    public void The_other_device_asks_for_the_ball_only_on_its_own_half(float x, bool asks)
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        int ball = scene.StartAsOther();
        scene.HoldBall(x);
        // the master takes the ball back wherever the kick-off left it
        scene.Peer.RequestOwnership(ball);
        // IsMine is the peer's view here, so the wait ends once the master holds the ball.
        scene.Until(() => scene.PeerOwnershipChanges.Any(c => c.Object.IsMine), "the master owning the ball");
        // Cleared after the master's own takeover, so that whatever is recorded from here on comes
        // from the game under test.
        scene.PeerOwnershipChanges.Clear();
        scene.Frames(30);
        // When no request is expected this condition holds at once; the thirty frames before it
        // are the time in which a wrong request would show.
        scene.Until(() => !asks || scene.Session.IsMine(scene.Ball), "the other device owning the ball");
        if (!asks) Assert.Empty(scene.PeerOwnershipChanges);
        Assert.Equal(asks, scene.Session.IsMine(scene.Ball));
    }

    [Fact]
    public void A_ball_stalled_for_201_steps_on_its_owner_is_judged_where_it_lies()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        var ball = scene.Ball.Require<OnBallController>();
        scene.HoldBall(-3f);
        scene.Step();
        // The count starts from zero after the ball is already held, so the loop brings it to
        // exactly 200, where nothing may be judged, and the next step is the 201st.
        ball.SpeedCount = 0;
        for (int i = 0; i < 200; i++) scene.Step();
        Assert.False(scene.Match.isGoalTransition);
        Assert.Equal(200, ball.SpeedCount);
        scene.Step();
        Assert.True(scene.Match.isGoalTransition);
        // The ball lies at x = -3, on the master's half, so the point goes to the opponent's
        // count.
        Assert.Equal(1, GameController.cpuGoals);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_CheckGoal"), "the goal call at the peer");
        Assert.Single(scene.PeerCalls, c => c.Method == "RPC_CheckGoal");
    }

    [Fact]
    public void One_landing_is_judged_once_though_the_call_to_all_runs_inside_the_contact_handler()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        scene.HoldBall(-4f, 0f);
        scene.BallBody.UseGravity = true;
        scene.BallBody.Velocity = new Vector3(0, -6, 0);
        scene.Until(() => scene.Match.isGoalTransition, "the landing");
        // Ten more frames give a second judgement of the same landing the chance to appear before
        // the log is counted.
        scene.Frames(10);
        Assert.Single(scene.Host.LogTexts, l => l.StartsWith("Goal judged", StringComparison.Ordinal));
        Assert.Equal((0, 1), (GameController.playerGoals, GameController.cpuGoals));
        // the goal sequence's own call to all (its last step) releases the ball here too
        int released = scene.LogCount("### BallStart");
        // The count was taken before the wait, so earlier releases, such as the kick-off, cannot
        // satisfy it.
        scene.Until(() => scene.LogCount("### BallStart") > released, "the release after the goal", 20_000);
        Assert.False(scene.BallBody.IsKinematic);
        Assert.False(scene.Match.isGoalTransition);
    }

    [Fact]
    public void A_restart_in_a_goal_hold_resets_the_board_and_the_old_goal_sequence_never_releases_the_ball()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        // Judging a landing at x = -2 by a direct call starts the goal hold without waiting for
        // play to produce one.
        scene.Ball.Require<OnBallController>().checkGoal(new Vector3(-2, 0, 0));
        scene.Frames(5);
        Assert.Equal("1", scene.Match.hudCpuGoals.Require<TextMesh>().Text);
        int released = scene.LogCount("### BallStart");

        scene.Match.Restart();
        Assert.Equal("0", scene.Match.hudCpuGoals.Require<TextMesh>().Text);
        Assert.Equal(string.Format("{0}:00", GameController.gameTime / 60), scene.Match.hudGameTime.Require<TextMesh>().Text);
        Assert.True(scene.BallBody.IsKinematic);
        // through the whole new countdown and its whistle: only the new kick-off releases the ball
        scene.Until(() => !scene.Match.isFirstRun, "the new countdown");
        // An unchanged count up to the end of the countdown shows that the goal sequence begun
        // before the restart was stopped and did not release the ball later.
        Assert.Equal(released, scene.LogCount("### BallStart"));
        scene.Until(() => scene.LogCount("### BallStart") > released, "the new kick-off");
    }

    [Fact]
    public void Through_the_countdown_of_a_restart_the_shadow_lies_under_the_ball_put_back_not_where_play_left_it()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        scene.HoldBall(-5f);
        // The shadow needs frames to follow the ball to -5; without this step the later check
        // could pass with a shadow that had never moved.
        scene.Frames(3);
        var shadow = scene.Runtime.Find("BallShadow")!;
        Assert.Equal(-5f, shadow.Transform.Position.X, 2);

        scene.Match.Restart();
        scene.Frames(10);
        // Still being in the countdown makes the next comparison meaningful, since the ball has
        // not been released again.
        Assert.True(scene.Match.isFirstRun);
        Assert.Equal(scene.Ball.Transform.Position.X, shadow.Transform.Position.X, 2);
    }

    [Fact]
    public void A_restart_call_before_the_start_still_puts_the_ball_back_and_freezes_it()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.Connect();
        scene.Until(() => scene.Session.InRoom, "the game in a room");
        scene.PeerJoins();
        scene.Until(() => scene.Runtime.FindWithTag("Player1") != null && scene.Runtime.FindWithTag("Ball") != null, "the master's objects");
        scene.Ball.Transform.Position = new Vector3(6, 1, 0);
        scene.BallBody.IsKinematic = false;
        int player2 = scene.Peer.Instantiate(Kelvora.Game.Scenes.OnlineMatchScene.Player2Template, GameInitializer.Player2Start, GameInitializer.Player2Rotation,
            calls: Kelvora.Game.Scenes.OnlineMatchScene.PlayerCalls.Names);
        scene.Until(() => scene.Runtime.FindWithTag("Player2") != null, "the peer's player");
        scene.Peer.Rpc(player2, "RPC_RestartOffer", Receivers.Others, 1);
        scene.Until(() => RestartOffer.GetI!.Asked, "the offer");
        RestartOffer.GetI!.Answer(true);
        scene.Peer.Rpc(player2, "RPC_Restart", Receivers.Others, 1);
        scene.Until(() => scene.Host.LogTexts.Contains("######## RPC_Restart"), "the restart");
        Assert.Equal(1, scene.Match.restartNumber);
        Assert.Equal(new Vector3(3f, 4.2f, 0), scene.Ball.Transform.Position);
        Assert.True(scene.BallBody.IsKinematic);
    }

    [Fact]
    public void The_R_key_offers_a_restart_and_the_accepted_offer_restarts_the_match_in_place_on_both_devices()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        var ball = scene.Ball;
        scene.Ball.Require<OnBallController>().checkGoal(new Vector3(-2, 0, 0));
        scene.Frames(5);

        scene.Host.Input.Press(Kelvora.Engine.Input.Key.R);
        scene.Frames(2);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_RestartOffer"), "the offer at the peer");
        Assert.False(scene.Match.isFirstRun);
        var offer = scene.PeerCalls.First(c => c.Method == "RPC_RestartOffer");
        scene.Peer.Rpc(offer.Target.ViewId, "RPC_RestartAnswer", Receivers.Others, 1, true);
        scene.Until(() => scene.PeerCalls.Any(c => c.Method == "RPC_Restart"), "the restart call at the peer");
        Assert.Equal(new object[] { 1 }, scene.PeerCalls.First(c => c.Method == "RPC_Restart").Args);
        Assert.Same(ball, scene.Ball); // the same scene, still in the room
        Assert.True(scene.Session.InRoom);
        Assert.True(scene.Match.isFirstRun);
        Assert.Equal("0", scene.Match.hudCpuGoals.Require<TextMesh>().Text);
    }

    [Fact]
    public void Goals_that_pass_20_between_two_frames_end_the_match()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        GameController.cpuGoals = 19;
        // The count goes from 19 to 21 with no frame between, so a check for exactly 20 would miss
        // the end of the match.
        GameController.cpuGoals += 2;
        scene.Frames(2);
        Assert.True(scene.Match.gameIsFinished);
        Assert.Contains("Player2 Wins", scene.Host.LogTexts);
    }

    /// <summary>
    /// The master's half runs from x = -7 to -1 and the other's from 1 to 7; 900 pixels either way
    /// is meant to overshoot, so the player must stop at the edge.
    /// </summary>
    [Theory]
    [InlineData(true, 900f, -1f)]
    [InlineData(true, -900f, -7f)]
    [InlineData(false, 900f, 7f)]
    [InlineData(false, -900f, 1f)]
    public void A_drag_stops_at_the_edges_of_the_players_half(bool master, float pointerDx, float stopsAt)
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        if (master) scene.StartAsMaster(); else scene.StartAsOther();
        var player = scene.Runtime.FindWithTag(master ? "Player1" : "Player2")!;
        // Gravity is off so that the player stays where the drag puts it.
        player.Require<Kelvora.Engine.Physics.RigidBody>().UseGravity = false;
        var camera = scene.Runtime.MainCamera!;
        var at = camera.WorldToScreenPoint(player.Transform.Position);
        scene.Host.Input.PointerDown(at);
        // The press is seen at the player's own position before the pointer moves; otherwise the
        // drag would have nothing to take hold of.
        scene.Frames(2);
        scene.Host.Input.PointerPosition = at + new Vector2(pointerDx, 0);
        scene.Frames(3);
        Assert.Equal(stopsAt, player.Transform.Position.X, 3);
        scene.Host.Input.PointerUp();
    }

    [Fact]
    public void The_follower_copy_slides_a_third_of_the_way_at_60_fps_snaps_beyond_2_5_and_takes_the_rotation_as_is()
    {
        using var scene = new OnlineScene();
        scene.StartAsMaster();
        // Player2 belongs to the peer, so what this device has is a copy that follows received
        // positions.
        var follower = scene.Runtime.FindWithTag("Player2")!.Require<NetworkPhysic>();
        var start = follower.Transform.Position;
        var turn = Rotations.Euler(0, 0, 30);

        // A gap of 2.4 stays under the 2.5 limit, so one frame at 60 fps covers a third of it,
        // 0.8.
        follower.correctPlayerPos = start + new Vector3(2.4f, 0, 0);
        follower.correctPlayerRot = turn;
        follower.Follow(1f / 60f);
        Assert.Equal(start.X + 2.4f / 3f, follower.Transform.Position.X, 3);
        // For unit quaternions a dot product near 1 means the same rotation, so the turn was taken
        // whole while the position only slid.
        Assert.True(Quaternion.Dot(turn, follower.Transform.Rotation) > 0.99999f);

        // 2.6 is past the limit, so the copy lands on the target in one call although the frame is
        // short.
        follower.correctPlayerPos = follower.Transform.Position + new Vector3(0, 2.6f, 0);
        follower.Follow(1f / 60f);
        Assert.Equal(follower.correctPlayerPos, follower.Transform.Position);

        var target = follower.Transform.Position + new Vector3(1, 0, 0);
        follower.correctPlayerPos = target;
        follower.Follow(1f / 20f); // 20 fps or slower lands in one frame
        Assert.Equal(target, follower.Transform.Position);

        // Player1 is this device's own object; ten frames must not pull it to the received
        // position, or the network would fight the player's input.
        var owned = scene.Runtime.FindWithTag("Player1")!.Require<NetworkPhysic>();
        var before = owned.Transform.Position;
        owned.correctPlayerPos = before + new Vector3(1, 0, 0);
        scene.Frames(10);
        Assert.NotEqual(owned.correctPlayerPos.X, owned.Transform.Position.X, 3);
    }

    [Fact]
    public void Cancel_while_still_connecting_stops_the_attempt_and_connect_works_again()
    {
        using var scene = new OnlineScene();
        scene.Connect();
        scene.Ui.OnConnectX();
        scene.Frames(30);
        scene.Until(() => scene.Session.State == RoomState.Disconnected, "the cancelled attempt to end");
        scene.Frames(30);
        Assert.False(scene.Session.InRoom);
        Assert.Equal(0, scene.Server.RoomCount);
        Assert.True(scene.Ui.ConnectButton.Usable);

        scene.Connect();
        scene.Until(() => scene.Session.InRoom, "the second attempt");
        Assert.True(scene.Ui.TeamSelectionScreen.ActiveSelf);
    }

    [Fact]
    public void Cancel_on_the_connect_screen_with_nothing_to_cancel_goes_back_to_the_menu()
    {
        using var scene = new OnlineScene();
        // With no attempt running, Cancel leaves for the menu; after a connect it returns to the
        // connect screen instead.
        scene.Runtime.Find("Btn-Cancel")!.Require<Kelvora.Engine.Ui.UiButton>().Click();
        scene.Until(() => scene.Runtime.Scenes.ActiveSceneName == "Menu", "the menu");
    }

    [Fact]
    public void Escape_with_the_level_list_open_closes_the_list_and_leaves_the_connect_screen_up()
    {
        using var scene = new OnlineScene();
        scene.Ui.gameLevelSelection.SetOpen(true);
        // The open list takes the first Escape, so the screen beneath must not react to the same
        // press.
        scene.Host.Input.Press(Kelvora.Engine.Input.Key.Escape);
        scene.Frames(3);
        Assert.False(scene.Ui.gameLevelSelection.IsOpen);
        Assert.True(scene.Ui.ConnectScreen.ActiveSelf);
        Assert.NotEqual("Menu", scene.Runtime.Scenes.ActiveSceneName);

        scene.Host.Input.Press(Kelvora.Engine.Input.Key.Escape); // the list closed, Back is the screen's again
        scene.Until(() => scene.Runtime.Scenes.ActiveSceneName == "Menu", "the menu");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_keys_do_nothing_while_the_set_up_screens_cover_the_pitch(bool waitingForAnOpponent)
    {
        using var scene = new OnlineScene();
        if (waitingForAnOpponent)
        {
            scene.Connect();
            scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
        }
        // on the bare connect screen Escape is Back and leaves for the menu (the Back table covers it)
        var keys = waitingForAnOpponent
            ? new[] { Kelvora.Engine.Input.Key.Escape, Kelvora.Engine.Input.Key.P }
            : new[] { Kelvora.Engine.Input.Key.P };
        foreach (var key in keys)
        {
            scene.Host.Input.Press(key);
            scene.Frames(2);
            // Checked after each key, so a key that opened the pause could not be hidden by the
            // next one closing it.
            Assert.False(PauseManager.GetI!.IsPaused);
            Assert.False(PauseManager.GetI.pausePlane!.ActiveSelf);
        }
        Assert.DoesNotContain("Game is Paused...", scene.Host.LogTexts);
    }

    [Fact]
    public void The_server_closing_in_a_match_ends_it_with_the_game_over_panel_and_says_so()
    {
        using var scene = new OnlineScene();
        scene.StartAsMaster();
        scene.Server.Stop();
        scene.Until(() => scene.Host.LogTexts.Any(l => l.StartsWith("### Disconnected from server for reason", StringComparison.Ordinal)), "the loss");
        // Losing the server must set both end flags as well as show the panel.
        Assert.True(scene.Match.isGameOver && scene.Match.gameIsFinished);
        Assert.True(scene.Match.GameoverPlane!.ActiveSelf);
        Assert.True(scene.Ui.problemLine!.GameObject.ActiveSelf);
        Assert.StartsWith("The room server closed", scene.Ui.problemLine.Text);
    }

    [Fact]
    public void Leaving_for_the_menu_disconnects_and_the_loss_told_later_never_reaches_the_ended_scene()
    {
        using var scene = new OnlineScene();
        scene.StartAsMaster();
        Press(scene, "Button-Pause");
        Press(scene, "Btn-Menu");
        scene.Until(() => scene.Runtime.Scenes.ActiveSceneName == "Menu", "the menu");
        int linesAtMenu = scene.Host.LogTexts.Count();
        scene.Frames(30);
        Assert.DoesNotContain(scene.Host.LogTexts.Skip(linesAtMenu), l => l.StartsWith("### Disconnected", StringComparison.Ordinal));
        scene.Until(() => scene.Peer.PlayerList.Count == 1, "the peer hearing the master leave");

        // back online: the new scene's manager owns the pump now and hears the old loss as its own start
        scene.Runtime.Scenes.Load(Kelvora.Game.Scenes.GameScenes.OnlineMatch);
        scene.Frames(5);
        Assert.Equal(RoomState.Disconnected, scene.Session.State);
        Assert.False(scene.Ui.problemLine!.GameObject.ActiveSelf);
        scene.Connect();
        scene.Until(() => scene.Session.InRoom, "a new room");
    }

    private static void Press(OnlineScene scene, string name)
    {
        // Only an object active in the hierarchy can be pressed; First throws when there is none,
        // which fails the test at the missing button.
        var target = scene.Runtime.Objects.First(o => o.Name == name && o.ActiveInHierarchy);
        scene.Host.Input.Click(scene.Runtime.MainCamera!.WorldToScreenPoint(target.Transform.Position));
        // Gives the click frames to go down, come up and take effect before the caller goes on.
        scene.Frames(3);
    }
}
