using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services.Screens;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Ads;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Frontend;
using Kelvora.Tests.Match;
using Kelvora.Tests.Online;

namespace Kelvora.Tests.Controls;

/// <summary>Where the keyboard's focus goes on the screens a newcomer meets, and Escape after a dialog over a finished match.</summary>
public sealed class FocusAndBackTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private static string NameOf(object? control) => control switch
    {
        Widget w => w.GameObject.Name,
        Focusable f => f.GameObject.Name,
        _ => "nothing",
    };

    // The menu with the house banner showing at the top, over which the screens open.
    private MenuRun MenuWithBanner(out ServicesScreens screens)
    {
        HouseMobileAds? network = null;
        var menu = new MenuRun(_dir.Path, null, host =>
        {
            network = new HouseMobileAds(host.Runtime, AdsKit.Instant);
            GamePlatform.Of(host.Runtime).MobileAds = network;
        });
        menu.Host.RunFrames(2);
        AdsKit.Settle(menu.Host, network!);
        Assert.NotEmpty(AdsKit.Banners(menu.Host.Runtime));
        screens = new ServicesScreens(menu.Host.Runtime, Kelvora.Providers.Services.GameServicesProvider.Names);
        return menu;
    }

    private static List<string> Tabs(MenuRun menu, int count)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            menu.Host.Input.Press(Key.Tab);
            menu.Host.RunFrames(2);
            seen.Add(NameOf(menu.Host.Runtime.Ui.Focus.Current));
        }
        return seen;
    }

    [Fact]
    public void OverTheBannerTheRanksPanelsFirstTabIsOnThePanel()
    {
        using var menu = MenuWithBanner(out var screens);
        screens.ShowLeaderboards([new LeaderboardInfo("solo", "Solo")], (_, _, _) => { }, "me");
        menu.Host.RunFrames(2);
        var tabs = Tabs(menu, 6);
        Assert.All(tabs, name => Assert.StartsWith("Leaderboard-", name));
    }

    [Fact]
    public void TheNameDialogsTabCycleIsItsFieldAndItsTwoButtonsOnly()
    {
        using var menu = MenuWithBanner(out var screens);
        screens.AskName(null, _ => { });
        menu.Host.RunFrames(2);
        var tabs = Tabs(menu, 7);
        Assert.Equal(["NameDialog-Cancel", "NameDialog-Field", "NameDialog-Ok"], tabs.Distinct().Order());
        // every stop comes round again after three presses: none is hidden
        Assert.Equal(tabs[0], tabs[3]);
        Assert.Equal(tabs[1], tabs[4]);
    }

    [Fact]
    public void WhileWaitingForAnOpponentTheFocusGoesToCancelNotToTheColourTiles()
    {
        using var scene = new OnlineScene();
        scene.Connect();
        scene.Until(() => scene.Ui.TeamSelectionScreen.ActiveSelf, "the waiting screen");
        var focus = scene.Runtime.Ui.Focus;
        var seen = new List<string>();
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Down, Key.Up, Key.Left, Key.Right, Key.Tab })
        {
            scene.Host.Input.Press(key);
            scene.Frames(2);
            seen.Add(NameOf(focus.Current));
        }
        Assert.All(seen, name => Assert.Equal("Btn-CancelWait", name));
    }

    [Fact]
    public void OneEscapeLeavesAMatchThatEndedBehindTheSettings()
    {
        using var match = new RealMatch();
        match.RunToPlay();
        match.Tap(Key.P);
        Assert.True(match.Pause.IsPaused);
        match.Pause.PressButton(PauseManager.SettingsButton);
        match.Host.Step();
        Assert.True(ServicesScreen.AnyOpen(match.Runtime));
        // the match runs on behind the dialog (online it always does) and ends
        match.FinishWith(3, 1);

        match.Tap(Key.Escape); // closes the settings
        Assert.False(ServicesScreen.AnyOpen(match.Runtime));
        Assert.Equal(GameScenes.SoloMatch, match.Runtime.Scenes.ActiveSceneName);
        match.Tap(Key.Escape); // and the next one goes to the menu, as after any final whistle
        match.Host.RunFrames(2);
        Assert.Equal(GameScenes.Menu, match.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AClickQuickerThanAFrameStillPressesAMenuButtonAndTheMatchsPauseButton()
    {
        using (var menu = new MenuRun(_dir.Path, null))
        {
            menu.Host.RunFrames(2);
            menu.Host.Input.TapPointer(menu.Widget<UiButton>("Btn-Settings").Rect.Position);
            menu.Host.RunFrames(2);
            Assert.True(ServicesScreen.AnyOpen(menu.Host.Runtime), "the quick click on SETTINGS was lost");
        }

        using var match = new RealMatch();
        match.RunToPlay();
        var pause = match.Runtime.Find("Button-Pause")!;
        match.Host.Input.TapPointer(match.Runtime.MainCamera!.WorldToScreenPoint(pause.Transform.Position));
        match.Host.RunFrames(2);
        Assert.True(match.Pause.IsPaused, "the quick click on the pause button was lost");
    }
}
