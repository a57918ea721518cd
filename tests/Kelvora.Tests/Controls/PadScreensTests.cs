/*
 * Works the name dialog, the leaderboards and the connect screen with a pad, checking after each
 * step which control has the focus and what the screen did. The dialogs come from a ScreensRun,
 * while the connect screen runs in an OnlineScene, where connecting and disconnecting take time
 * and have to be waited for.
 */
using Kelvora.Engine.Input;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services.Screens;
using Kelvora.Tests.Frontend;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Controls;

/// <summary>The dialogs and the online screens worked by a pad's focus alone.</summary>
public sealed class PadScreensTests
{
    [Fact]
    public void TheNameDialogConfirmsOrCancelsByFocus()
    {
        using var run = new ScreensRun();
        var host = run.Menu.Host;
        var pad = new PadScript(host);
        pad.Plug();
        // Collects what the dialog hands to its callback, so the list shows both the answer and
        // that it came exactly once per question.
        var answers = new List<string?>();

        run.Screens.AskName(null, answers.Add);
        // The typed name decides where the focus starts: with text it is on OK, and without, as in
        // the second question, on the letter keys.
        host.Input.Type("Padder");
        host.Step();
        pad.Tap(PadButton.DpadDown); // shows the focus: on OK
        Assert.Equal("NameDialog-Ok", PadScript.Focused(host.Runtime));
        pad.Tap(PadButton.FaceDown);
        Assert.Equal(["Padder"], answers);

        run.Screens.AskName(null, answers.Add);
        host.Step();
        pad.Tap(PadButton.DpadDown); // nothing typed: the focus shows on the letter keys
        Assert.Equal("Key-A", PadScript.Focused(host.Runtime));
        pad.FocusOn("NameDialog-Cancel", PadButton.DpadDown);
        pad.Tap(PadButton.FaceDown);
        // Cancelling still answers, with null, so the caller is not left waiting.
        Assert.Equal(["Padder", null], answers);
        Assert.Null(run.Screens.Open);
    }

    [Fact]
    public void TheLeaderboardsTabsArePickedByFocusAndBClosesThem()
    {
        using var run = new ScreensRun();
        var host = run.Menu.Host;
        var pad = new PadScript(host);
        pad.Plug();
        // The callback that should fetch scores does nothing, so the tabs are tested without any
        // rows.
        run.Screens.ShowLeaderboards([new LeaderboardInfo("solo", "Solo"), new LeaderboardInfo("online", "Online")], (_, _, _) => { }, "me");
        var screen = Assert.IsType<LeaderboardScreen>(run.Screens.Open);
        host.Step();
        pad.Tap(PadButton.DpadDown);
        pad.FocusOn("Leaderboard-Span-AllTime", PadButton.DpadDown);
        pad.FocusOn("Leaderboard-Span-Daily", PadButton.DpadLeft);
        pad.Tap(PadButton.FaceDown);
        Assert.Equal(LeaderboardTimeSpan.Daily, screen.Span);
        pad.FocusOn("Leaderboard-Board-0", PadButton.DpadUp);
        pad.FocusOn("Leaderboard-Board-1", PadButton.DpadRight);
        pad.Tap(PadButton.FaceDown);
        Assert.Equal("online", screen.Board.Id);
        pad.Tap(PadButton.FaceRight);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void TheConnectScreenIsWorkedByFocus()
    {
        using var online = new OnlineScene();
        var host = online.Host;
        var pad = new PadScript(host);
        pad.Plug();
        var ui = online.Ui;
        // Starts from level 0 so that one step down in the open list makes a visible change to
        // OnlineScene.Level.
        ui.gameLevelSelection.Value = 0;

        pad.Tap(PadButton.DpadDown); // shows the focus: on Connect
        Assert.Equal("Btn-Connect", PadScript.Focused(online.Runtime));
        pad.FocusOn("LevelList", PadButton.DpadUp);
        pad.Tap(PadButton.FaceDown); // opens the list
        Assert.True(ui.gameLevelSelection.IsOpen);
        pad.Tap(PadButton.DpadDown);
        pad.Tap(PadButton.FaceDown); // picks and closes
        Assert.False(ui.gameLevelSelection.IsOpen);
        Assert.Equal(OnlineScene.Level, ui.gameLevelSelection.Value);
        pad.FocusOn("Btn-Connect", PadButton.DpadDown);
        pad.Tap(PadButton.FaceDown);
        // The button is blocked as soon as it is pressed, which keeps a second press from starting
        // another connection.
        Assert.False(ui.ConnectButton.Usable);
        online.Until(() => ui.TeamSelectionScreen.ActiveSelf, "waiting for an opponent");

        pad.Tap(PadButton.FaceRight); // B: cancel the wait
        Assert.True(ui.ConnectScreen.ActiveSelf);
        // Leaving the wait shows the connect screen at once, but the session takes longer to
        // close, so the test waits before going back to the menu.
        online.Until(() => !online.Session.IsConnected, "disconnected");
        pad.Tap(PadButton.FaceRight); // and back to the menu
        host.RunFrames(2);
        Assert.Equal(GameScenes.Menu, online.Runtime.Scenes.ActiveSceneName);
    }
}
