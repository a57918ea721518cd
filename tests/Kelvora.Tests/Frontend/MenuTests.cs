/*
 * Runs the real menu scene on a headless host and checks sound settings, sign-in, leaderboards,
 * ads and scene changes. A test creates a MenuRun over the temporary folder, runs a few frames so
 * the scene settles, then taps widgets by name and reads back labels, settings or logs. Sign-in is
 * under the test's control: loading the menu starts one, FakeServices keeps it waiting unless
 * already signed in, and Finish followed by a frame delivers the outcome. Tests of a restart open
 * a second MenuRun on the same folder after disposing the first.
 */
using Kelvora.Game.Platform;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Frontend;
using Kelvora.Game.Services;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Frontend;

public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so settings are shared only between the runs
    /// inside one test.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(null, true, 0.5f)] // absent: the toggle keeps its scene state, the volume is left alone
    [InlineData(1, true, 1f)]
    [InlineData(0, false, 0f)]
    [InlineData(2, false, 0f)] // only 1 means on
    public void TheStoredSoundSettingSetsTheToggleAndTheVolume(int? stored, bool toggleOn, float volume)
    {
        // This callback runs before the menu scene is loaded, so the scene starts up with the
        // stored value already in place.
        using var menu = new MenuRun(_dir.Path, null, host =>
        {
            // Half volume differs from both values the setting can produce, so an untouched volume
            // can be told from one that was set.
            host.Runtime.Audio.ListenerVolume = 0.5f;
            if (stored is { } value) host.Runtime.Settings!.SetInt("Sound", value);
        });
        menu.Host.RunFrames(2);
        Assert.Equal(toggleOn, menu.Widget<UiToggle>("Toggle-Sound").IsOn);
        Assert.Equal(volume, menu.Host.Runtime.Audio.ListenerVolume);
        // A missing key must still be missing afterwards: loading the menu may not write a
        // default.
        Assert.Equal(stored, menu.Host.Runtime.Settings!.HasKey("Sound") ? menu.Host.Runtime.Settings.GetInt("Sound") : null);
    }

    [Fact]
    public void FlippingTheSoundOffIsStoredAtOnceAndHoldsAfterARestart()
    {
        // The block disposes the first run before the second opens the same folder.
        using (var first = new MenuRun(_dir.Path, null))
        {
            first.Host.RunFrames(2);
            first.Tap(first.Widget<UiToggle>("Toggle-Sound"));
            Assert.Equal(0f, first.Host.Runtime.Audio.ListenerVolume);
            // Read while the first run is still open, so the value cannot have been written only
            // on shutdown.
            Assert.Contains("\"Sound\"", File.ReadAllText(_dir.File("settings.json")));
        }
        using var second = new MenuRun(_dir.Path, null);
        second.Host.RunFrames(2);
        Assert.False(second.Widget<UiToggle>("Toggle-Sound").IsOn);
        Assert.Equal(0f, second.Host.Runtime.Audio.ListenerVolume);

        second.Tap(second.Widget<UiToggle>("Toggle-Sound"));
        Assert.Equal(1, second.Host.Runtime.Settings!.GetInt("Sound"));
        Assert.Equal(1f, second.Host.Runtime.Audio.ListenerVolume);
    }

    [Fact]
    public void TheLeaderboardButtonsOnlyLogWhileSignedOutAndOpenTheBoardsWhenSignedIn()
    {
        var services = new FakeServices();
        using var menu = new MenuRun(_dir.Path, services);
        menu.Host.RunFrames(2);
        // Remembers how much was logged during loading, so that Skip leaves only what the tap
        // added.
        int before = menu.Host.LogLines.Count;
        menu.Tap(menu.Widget<UiButton>("Btn-RankSolo"));
        Assert.Equal(["RankSolo"], menu.Host.LogTexts.Skip(before));
        Assert.Empty(services.LeaderboardsShown);
        // and the player is told why nothing opened
        Assert.Equal(MenuController.SignInForRanks, menu.Host.Runtime.FindObjectOfType<Kelvora.Game.Services.Screens.MessageNotice>()?.Text.Text);

        // Completes the sign-in that loading the menu started. The result is queued for the main
        // thread, so the following step is what makes the player signed in.
        services.Finish(true);
        menu.Host.Step();
        menu.Tap(menu.Widget<UiButton>("Btn-RankSolo"));
        menu.Tap(menu.Widget<UiButton>("Btn-RankOnline"));
        Assert.Equal([GameServicesIds.leaderboard_rank_single, GameServicesIds.leaderboard_rank_online], services.LeaderboardsShown);
        Assert.Contains("RankOnline", menu.Host.LogTexts);
    }

    [Fact]
    public void ASignedInPlayerIsShownInTheFirstFrame()
    {
        using var menu = new MenuRun(_dir.Path, new FakeServices { IsSignedIn = true, Name = "Ann" });
        // One frame is enough because FakeServices answers at once when it is already signed in.
        menu.Host.Step();
        Assert.Equal("Ann", menu.UserLine);
        Assert.Equal(1, menu.Host.Runtime.FindObjectOfType<ServicesLogin>()!.state);
        Assert.True(menu.OnlineUsable);
    }

    [Fact]
    public void ASignInThatCompletesLaterShowsTheNameAndOpensOnlineInTheSameFrame()
    {
        var services = new FakeServices { Name = "Ann" };
        using var menu = new MenuRun(_dir.Path, services);
        menu.Host.RunFrames(5);
        // Until the sign-in ends, the menu line and the binder each show a placeholder of their
        // own, and the two texts differ.
        Assert.Equal("@Tolvane", menu.UserLine);
        Assert.False(menu.OnlineUsable);
        Assert.Equal("@Tolvane2", GameServicesBinder.Inst.UserName);

        services.Finish(true);
        menu.Host.Step();
        Assert.Equal("Ann", menu.UserLine);
        Assert.True(menu.OnlineUsable);
        Assert.StartsWith("True, Ann, id-Ann, Online, False", menu.Host.Runtime.FindObjectOfType<ServicesLogin>()!.log);
    }

    [Fact]
    public void ACancelledSignInLeavesTheStartScreenSignedOut()
    {
        var services = new FakeServices();
        using var menu = new MenuRun(_dir.Path, services);
        menu.Host.RunFrames(2);
        services.Finish(false);
        menu.Host.RunFrames(3);
        Assert.Equal("@Tolvane", menu.UserLine);
        Assert.False(menu.OnlineUsable);
        Assert.Equal(1, services.SignIns); // nothing is retried
        Assert.StartsWith("False", menu.Host.Runtime.FindObjectOfType<ServicesLogin>()!.log);
    }

    [Fact]
    public void ACancelledPromptStaysAwayOnTheWayBackToTheMenuUntilTheAccountButtonAsks()
    {
        var services = new FakeServices();
        using var menu = new MenuRun(_dir.Path, services);
        menu.Host.RunFrames(2);
        // The first load may prompt the player. After the cancel, the reload still makes a second
        // attempt, but with Never.
        Assert.Equal(SignInPrompt.Always, services.LastPrompt);
        services.Finish(false);
        menu.Host.RunFrames(2);

        menu.Host.Runtime.Scenes.Load(Kelvora.Game.Scenes.GameScenes.Menu);
        menu.Host.RunFrames(3);
        Assert.Equal(2, services.SignIns);
        Assert.Equal(SignInPrompt.Never, services.LastPrompt); // a remembered profile still signs in, nobody is asked

        // Ends the second attempt, which is still waiting, before the account button starts a
        // third.
        services.Finish(false);
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-Account"));
        Assert.Equal(SignInPrompt.Always, services.LastPrompt);
    }

    [Fact]
    public void SigningOutClosesOnlineAndClearsTheNameAndTheAccountButtonSignsInAgain()
    {
        var services = new FakeServices { IsSignedIn = true, Name = "Ann" };
        using var menu = new MenuRun(_dir.Path, services);
        menu.Host.RunFrames(2);
        var account = menu.Widget<UiButton>("Btn-Account");
        Assert.Equal("SIGN OUT", account.Label);

        menu.Tap(account);
        Assert.False(services.IsSignedIn);
        Assert.Equal("@Tolvane", menu.UserLine);
        Assert.False(menu.OnlineUsable);
        Assert.Equal("SIGN IN", account.Label);

        // LocalUser reads Name each time, so the next sign-in shows the new name.
        services.Name = "Bea";
        // The same button now signs in, and the attempt waits until Finish.
        menu.Tap(account);
        services.Finish(true);
        menu.Host.Step();
        Assert.Equal("Bea", menu.UserLine);
        Assert.True(menu.OnlineUsable);
    }

    [Fact]
    public void TheAdsSwitchSurvivesThreeMenuLoadsAndANewRunStartsTheCountAgain()
    {
        using (var menu = new MenuRun(_dir.Path, null))
        {
            menu.Host.RunFrames(2);
            ConfigData.GetI!.config_Ads = 1; // an ad reward
            // The load in the constructor plus these two make the three that COUNT reports.
            for (int load = 0; load < 2; load++)
            {
                menu.Host.Runtime.Scenes.Load("Menu");
                menu.Host.RunFrames(2);
            }
            Assert.Equal(3, ConfigData.COUNT);
            // Every load counts, yet only one object with ConfigData may remain. Index 0 and the
            // kept reward show that it is the first one, not a fresh copy.
            var copies = menu.Host.Runtime.Objects.Where(o => o.Get<ConfigData>() != null).ToList();
            Assert.Single(copies);
            Assert.Equal(0, copies[0].Get<ConfigData>()!.index);
            Assert.Equal(1, ConfigData.GetI!.config_Ads);
            Assert.False(menu.Host.Runtime.Find("Btn-NoAds") != null, "the ad offer is hidden once ads are removed");
            // Three loads, but a single banner request in the whole log.
            Assert.Equal(1, menu.Host.LogTexts.Count(l => l == "Requesting Banner Ad."));
        }
        using var next = new MenuRun(_dir.Path, null);
        next.Host.RunFrames(2);
        // COUNT is static and would carry over within the process, so a new run has to start it
        // again. The folder is the same, which shows that the reward is not stored there.
        Assert.Equal(1, ConfigData.COUNT);
        Assert.Equal(0, ConfigData.GetI!.config_Ads);
        Assert.True(next.Host.Runtime.Find("Btn-NoAds") != null);
    }

    [Fact]
    public void SoloStartTapsAndLoadsTheMatchWhileQuitEndsTheRun()
    {
        using (var menu = new MenuRun(_dir.Path, null))
        {
            menu.Host.RunFrames(2);
            menu.Tap(menu.Widget<UiButton>("Btn-Solo"));
            Assert.Contains(menu.Host.Sounds, s => s.Clip == GameArt.Sounds.Tap.Name);
            // Tap already runs two frames; one more lets the scene change finish before the active
            // scene is read.
            menu.Host.Step();
            Assert.Equal("Kelvora", menu.Host.Runtime.Scenes.ActiveSceneName);
        }
        // The first run has left the menu, so quitting is tried on a new one.
        using var again = new MenuRun(_dir.Path, null);
        again.Host.RunFrames(2);
        again.Tap(again.Widget<UiButton>("Btn-Quit"));
        Assert.True(again.Host.Runtime.Application.QuitRequested);
    }
}
