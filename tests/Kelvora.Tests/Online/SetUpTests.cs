using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Rooms;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Services;

namespace Kelvora.Tests.Online;

/// <summary>The online set-up as players meet it: the colour buttons, names of every script, an opponent who leaves early.</summary>
public sealed class SetUpTests
{
    /// <summary>
    /// When the colour is pressed: with no opponent in the room, just after the game sees one join,
    /// or once the match has kicked off.
    /// </summary>
    public enum Moment { Alone, AtTheJoin, InTheMatch }

    [Theory]
    [InlineData(Moment.Alone, "Btn-White")]
    [InlineData(Moment.Alone, "Btn-Black")]
    [InlineData(Moment.AtTheJoin, "Btn-White")]
    [InlineData(Moment.AtTheJoin, "Btn-Black")]
    [InlineData(Moment.InTheMatch, "Btn-White")]
    public void One_set_up_per_room_whenever_a_colour_is_pressed(Moment moment, string button)
    {
        using var scene = new OnlineScene(storedRecord: "@:3:100:5");
        scene.Connect();
        scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
        Assert.Equal("WHITE" + UIManager.YouMark, scene.Ui.whiteTeamButtonButton.Label); // the room's maker plays White
        Assert.False(scene.Ui.blackTeamButtonButton.Usable);

        if (moment == Moment.Alone)
        {
            PressWidget(scene, button);
            scene.Frames(40);
            Assert.True(scene.Ui.TeamSelectionScreen.ActiveSelf, "pressed alone, the set-up screen went away");
            Assert.Null(scene.Runtime.FindWithTag("Ball"));
            Assert.Contains(scene.Ui.TeamButton.Text, UIManager.WaitingTexts);
        }
        scene.PeerJoins();
        if (moment == Moment.AtTheJoin)
        {
            scene.Until(() => scene.Session.PlayerCount == 2, "the game seeing the peer");
            PressWidget(scene, button); // before the waiting task's next look at the room
        }
        scene.Until(() => scene.Runtime.FindWithTag("Player1") != null, "the master's objects");
        int player2 = scene.Peer.Instantiate(OnlineMatchScene.Player2Template, GameInitializer.Player2Start, GameInitializer.Player2Rotation,
            calls: Kelvora.Game.Scenes.OnlineMatchScene.PlayerCalls.Names);
        scene.Until(() => scene.Runtime.FindWithTag("Player2") != null, "the peer's player");
        scene.Peer.Rpc(player2, "RPC_GameStart", Receivers.All);
        scene.Until(() => !scene.Match.isFirstRun && scene.Host.LogTexts.Contains("### BallStart"), "the kick-off");
        if (moment == Moment.InTheMatch)
        {
            scene.Ui.whiteTeamButtonButton.Click();
            scene.Ui.SelectTeam(0);
        }
        scene.Frames(60);

        Assert.Single(scene.Runtime.Objects, o => o.Tag == "Ball" && !o.IsDestroyed);
        Assert.Single(scene.Runtime.Objects, o => o.Tag == "Player1" && !o.IsDestroyed);
        Assert.Single(scene.Host.LogTexts, l => l.StartsWith("### team", StringComparison.Ordinal));
        Assert.Single(scene.Peer.Objects.Values, o => o.TemplateName == GameInitializer.BallTemplate);
        Assert.Equal("@:3:100:4", scene.Runtime.SecureSettings!.GetString(GameController.RecordKey, ""));
        Assert.True(scene.Ui.GameScreen.ActiveSelf);
        Assert.True(scene.Match.RemainingTime < 600, "the clock never ran");
    }

    /// <summary>
    /// The rows stress different limits: W is a wide letter, each Han character takes three bytes
    /// in UTF-8, and each emoji takes four there and two chars in a .NET string.
    /// </summary>
    [Theory]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字漢字")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public void Players_with_the_longest_names_of_any_script_meet_and_play(string name)
    {
        using var dir = new TempFolder();
        using var services = new ServicesRig(dir.Path, player: name);
        // The sign-in comes before the scene is built, so Connect goes on to the server instead of
        // asking for one.
        Assert.Equal(Kelvora.Game.Platform.SignInStatus.Success, services.SignIn());
        using var scene = new OnlineScene(services: services.Client);
        scene.Peer.NickName = name;

        scene.StartAsMaster();

        Assert.Contains("### team True " + name, scene.Host.LogTexts);
        // Both players carry the same name here, so the leading @ on the game's own label is all
        // that tells the two apart.
        Assert.Equal("@" + name + " (0)", scene.Match.UserName1.Text);
        Assert.Equal(name + " (0)", scene.Match.UserName2.Text);
        scene.Until(() => scene.Peer.PlayerList.Any(p => !p.IsLocal && p.NickName == name), "the peer seeing the name");
        Assert.DoesNotContain(scene.Host.LogLines, l => l.Level == Kelvora.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Connect_while_signed_out_asks_for_a_sign_in_first_and_a_cancelled_one_connects_nothing()
    {
        var services = new Kelvora.Tests.Frontend.FakeServices();
        using var scene = new OnlineScene(services: services);

        scene.Connect();
        scene.Frames(5);
        Assert.Equal(SignInPrompt.Always, services.LastPrompt);
        services.Finish(success: false);
        scene.Frames(5);
        Assert.Equal(UIManager.SignInToPlayOnline, scene.Ui.problemLine!.Text);
        Assert.True(scene.Ui.ConnectButton.Usable);
        // This has to be checked before the second Connect, whose success writes the very line
        // that must be missing here.
        Assert.DoesNotContain(scene.Host.LogTexts, l => l.StartsWith("Connected to server", StringComparison.Ordinal));

        // signed in this time: the same press goes on to the room server under the player's name
        scene.Connect();
        // The name is set before the sign-in finishes, so it is already there when the game
        // carries on connecting.
        services.Name = "Ines";
        services.Finish(success: true);
        scene.Until(() => scene.Host.LogTexts.Any(l => l.StartsWith("Connected to server", StringComparison.Ordinal)), "the connection");
        scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
    }

    [Fact]
    public void An_opponent_who_joins_and_leaves_before_the_team_step_leaves_the_room_waiting_for_the_next_one()
    {
        using var scene = new OnlineScene();
        scene.Connect();
        scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
        scene.PeerJoins();
        scene.Peer.LeaveRoom();
        scene.Until(() => scene.Host.LogTexts.Any(l => l.StartsWith("OnPlayerLeftRoom", StringComparison.Ordinal)), "the leave");
        scene.Frames(40);
        Assert.False(scene.Match.gameIsFinished || scene.Match.isGameOver);
        Assert.True(scene.Ui.TeamSelectionScreen.ActiveSelf);
        Assert.StartsWith("The other player left before the match began", scene.Ui.problemLine!.Text);
        Assert.DoesNotContain(scene.Host.LogTexts, l => l.StartsWith("### team", StringComparison.Ordinal));

        // a new opponent: a normal match, the clock running and the keys moving the player
        scene.Until(() => scene.Peer.State == ClientState.ConnectedToServer, "the peer out of the room");
        scene.Peer.JoinRandomRoom(new Dictionary<string, int> { ["level"] = OnlineScene.Level }, 2);
        scene.Until(() => scene.Runtime.FindWithTag("Player1") != null, "the master's objects");
        int player2 = scene.Peer.Instantiate(OnlineMatchScene.Player2Template, GameInitializer.Player2Start, GameInitializer.Player2Rotation,
            calls: Kelvora.Game.Scenes.OnlineMatchScene.PlayerCalls.Names);
        scene.Until(() => scene.Runtime.FindWithTag("Player2") != null, "the peer's player");
        scene.Peer.Rpc(player2, "RPC_GameStart", Receivers.All);
        scene.Until(() => !scene.Match.isFirstRun && scene.Host.LogTexts.Contains("### BallStart"), "the kick-off");
        // the old leave is no longer told (on a starved machine the scripted peer, which streams nothing, may be told silent)
        var problem = scene.Ui.problemLine;
        Assert.True(!problem.GameObject.ActiveSelf || problem.Text.StartsWith("Connection lost", StringComparison.Ordinal), problem.Text);
        float x = scene.Runtime.FindWithTag("Player1")!.Transform.Position.X;
        scene.Host.Input.Hold(Key.Right);
        scene.Frames(30);
        scene.Host.Input.Release(Key.Right);
        Assert.True(scene.Runtime.FindWithTag("Player1")!.Transform.Position.X > x + 0.5f, "the keys did not move the player");
        scene.Until(() => scene.Match.RemainingTime < 599, "the clock running");
        Assert.False(scene.Match.gameIsFinished);
    }

    /// <summary>
    /// False stays on the first screen, before Connect; true waits on the team selection screen.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void R_on_the_set_up_screens_leaves_the_match_controls_hidden(bool waitingForAnOpponent)
    {
        using var scene = new OnlineScene();
        if (waitingForAnOpponent)
        {
            scene.Connect();
            scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
        }
        scene.Host.Input.Press(Key.R);
        scene.Frames(3);
        Assert.False(scene.Ui.GameScreen.ActiveSelf);
        Assert.True(scene.Ui.CoversPitch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_connection_says_which_buttons_to_press_where_the_player_is(bool inAMatch)
    {
        using var scene = new OnlineScene();
        if (inAMatch) scene.StartAsMaster();
        else
        {
            scene.Connect();
            scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the team selection screen");
        }

        // Calling the handler directly leaves the real connection up and spares the wait for a
        // timeout; only the choice of advice is under test.
        scene.Ui.OnDisconnected(Kelvora.Rooms.DisconnectCause.TimedOut);

        Assert.EndsWith(inAMatch ? "MENU, then PLAY ONLINE to play again." : "Cancel, then Connect to try again.", scene.Ui.problemLine!.Text);
    }

    [Fact]
    public void Leaving_by_menu_while_still_connecting_closes_the_connection_and_a_new_online_scene_hears_nothing_of_it()
    {
        using var scene = new OnlineScene();
        scene.Connect();
        scene.Runtime.Scenes.Load(GameScenes.Menu);
        scene.Frames(3);
        Assert.Equal(RoomState.Disconnected, scene.Session.State);

        int lines = scene.Host.LogTexts.Count();
        scene.Runtime.Scenes.Load(GameScenes.OnlineMatch);
        scene.Frames(30);
        Assert.Equal(RoomState.Disconnected, scene.Session.State);
        Assert.True(scene.Ui.ConnectScreen.ActiveSelf);
        Assert.DoesNotContain(scene.Host.LogTexts.Skip(lines), l => l.StartsWith("### Disconnected", StringComparison.Ordinal)
            || l.StartsWith("Connected to server", StringComparison.Ordinal));
    }

    /// <summary>
    /// Presses a widget the way a player does, by a click at its position through the host's input,
    /// then steps two frames so the game can act on it. The name must belong to an object in the
    /// loaded scene that has a UiButton.
    /// </summary>
    internal static void PressWidget(OnlineScene scene, string name)
    {
        var widget = scene.Runtime.Find(name)!.Require<UiButton>();
        scene.Host.Input.Click(widget.Rect.Position);
        scene.Frames(2);
    }
}
