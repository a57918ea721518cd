/*
 * Plays through the menus and a match to check that one "back" from any listed screen leads
 * exactly one step out. BackGoesOneStep takes a start and an expected end by name, brings the game
 * to the start with one switch, sends the input through Press, and checks the end with a second
 * switch. It does so for all three inputs, each in a fresh game with its own data folder. The last
 * test covers the online connect screen, where the first back ends the wait and the second leaves.
 */
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Frontend;
using Kelvora.Game.Frontend.Settings;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services.Screens;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Controls;

/// <summary>Escape (and a pad's back button) goes back one step from every screen.</summary>
public sealed class BackTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // How the person says "back": Escape, a pad's back button, or its B.
    public enum Back { Escape, PadBack, PadB }

    private static void Press(HeadlessHost host, Back back)
    {
        if (back == Back.Escape) host.Input.Press(Key.Escape);
        else
        {
            // The pad is plugged in once, and a frame is run so that the game knows it before the
            // button arrives.
            if (!host.Runtime.Input.IsPadConnected(0)) { host.Input.PlugPad(0); host.Step(); }
            host.Input.PressPad(0, back == Back.PadBack ? PadButton.Back : PadButton.FaceRight);
        }
        // Gives the game a few frames to react and to finish a scene change before anything is
        // checked.
        host.RunFrames(3);
    }

    // screen on show → where one Back goes
    [Theory]
    [InlineData("menu", "quit question")]
    [InlineData("quit question", "menu")]
    [InlineData("leaderboard", "menu")]
    [InlineData("achievements", "menu")]
    [InlineData("name dialog", "menu, name cancelled")]
    [InlineData("settings", "menu")]
    [InlineData("controls", "settings")]
    [InlineData("pause panel", "match")]
    [InlineData("settings over the pause panel", "pause panel")]
    [InlineData("finish panel", "menu")]
    public void BackGoesOneStep(string from, string to)
    {
        foreach (var back in Enum.GetValues<Back>())
        {
            // The folder name joins screen and input, so no saved data passes from one round to
            // the next.
            using var menu = new MenuRun(Path.Combine(_dir.Path, from.Replace(' ', '-') + back), null);
            var host = menu.Host;
            var rt = host.Runtime;
            host.RunFrames(2);
            var screens = new ServicesScreens(rt, Kelvora.Providers.Services.GameServicesProvider.Names);
            var answers = new List<string?>();
            switch (from)
            {
                case "menu": break;
                case "quit question": QuitDialog.Open(rt); break;
                case "leaderboard":
                    // The callback never calls done, so the board stays without entries and back
                    // has to work while they are still awaited.
                    screens.ShowLeaderboards([new LeaderboardInfo("board", "Solo")], (_, _, done) => { }, "me");
                    break;
                case "achievements": screens.ShowAchievements([]); break;
                case "name dialog": screens.AskName(null, answers.Add); break;
                case "settings": SettingsScreen.Open(rt); break;
                // Controls is opened over settings, so one back must uncover settings and not
                // close both.
                case "controls": SettingsScreen.Open(rt); ControlsScreen.Open(rt); break;
                // The remaining starts all need a match: solo play is clicked and 4.5 seconds pass
                // before the clock or the pause key is touched.
                default:
                    menu.Widget<UiButton>("Btn-Solo").Click();
                    host.RunSeconds(4.5f);
                    if (from == "finish panel")
                    {
                        GameController.gameTime = 0; // this game's clock runs out at the next frame
                        host.RunUntil(() => GameController.GetI!.gameFinishFlag, 120);
                    }
                    else
                    {
                        host.Input.Press(Key.P);
                        host.RunFrames(2);
                        // Matches only "settings over the pause panel", as plain "settings" has
                        // its own case above. The panel's own button is used, so the screen opens
                        // the way a player opens it.
                        if (from.StartsWith("settings")) PauseManager.GetI!.PressButton(PauseManager.SettingsButton);
                    }
                    host.RunFrames(2);
                    break;
            }
            host.RunFrames(2);

            Press(host, back);

            string what = $"{from} --{back}-->";
            // Top gives the uppermost service screen, or null when none is open. The pause panel
            // is not one of them, so its case expects null and asks PauseManager instead.
            var top = ServicesScreen.Top(rt);
            switch (to)
            {
                case "quit question": Assert.IsType<QuitDialog>(top); break;
                case "menu":
                    Assert.Null(top);
                    Assert.True(GameScenes.Menu == rt.Scenes.ActiveSceneName, what + " " + string.Join(" / ", host.LogTexts.TakeLast(8)));
                    // Back on the quit question must count as "no": the menu stays and no exit is
                    // requested.
                    Assert.False(rt.Application.QuitRequested, what);
                    break;
                case "menu, name cancelled":
                    Assert.Null(top);
                    // Cancelling has to answer exactly once, with null, so that the caller is not
                    // left waiting for a name.
                    Assert.Equal([null], answers);
                    break;
                case "settings": Assert.IsType<SettingsScreen>(top); break;
                case "match":
                    Assert.False(PauseManager.GetI!.IsPaused, what);
                    Assert.Equal(GameScenes.SoloMatch, rt.Scenes.ActiveSceneName);
                    break;
                case "pause panel":
                    Assert.Null(top);
                    Assert.True(PauseManager.GetI!.IsPaused, what);
                    break;
            }
        }
    }

    [Fact]
    public void OnTheConnectScreenBackCancelsTheWaitThenGoesToTheMenu()
    {
        using var online = new OnlineScene();
        online.Connect();
        online.Until(() => online.Session.InRoom && online.Ui.TeamSelectionScreen.ActiveSelf, "waiting for an opponent");
        // the waiting screen names the level and counts the seconds
        online.Frames(130);
        Assert.Matches(@"^Level: Regular    waited [2-9] s$", online.Ui.waitingLine!.Text);

        Press(online.Host, Back.Escape);
        Assert.True(online.Ui.ConnectScreen.ActiveSelf);
        Assert.True(online.Ui.ConnectButton.Usable);
        // The connect screen returns at once while the session may still be closing, so the test
        // waits for that before the second back.
        online.Until(() => !online.Session.IsConnected, "disconnected");

        Press(online.Host, Back.PadBack);
        online.Frames(2);
        Assert.Equal(GameScenes.Menu, online.Runtime.Scenes.ActiveSceneName);
    }
}
