using Kelvora.Desktop.Launch;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Ui;
using Kelvora.Game;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Solo;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Ads;

/// <summary>
/// The game as the desktop wires it, with ads.json asking for quick ads: banners in the menu and after
/// a match but never in play, and the offer watched to the end switching ads off for the rest of the run.
/// </summary>
public sealed class AdRemovalFlowTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private HeadlessHost _host = null!;
    private HouseMobileAds _mobile = null!;

    /// <summary>
    /// The settings file is written before TryPrepare because mobileFill reaches the game by no
    /// other route; in the raw string the doubled braces insert it and the single ones stay literal
    /// JSON. _mobile must be set before Settle, which waits on its callbacks.
    /// </summary>
    private void Launch(string mobileFill)
    {
        File.WriteAllText(_dir.File(AdsSettingsFile.FileName), $$"""
            { "mobileAds": { "fill": "{{mobileFill}}", "loadSeconds": 0, "countdownSeconds": 1 }, "videoAds": { "loadSeconds": 0, "videoSeconds": 1 } }
            """);
        _host = new HeadlessHost(_dir.Path, seed: 5);
        var options = new LaunchOptions { DataDir = _dir.Path, Game = new GameChoices(cpuLevels.easy, Bot: false) };
        Assert.True(Launcher.TryPrepare(_host.Runtime, options, TextWriter.Null, out var scene));
        _mobile = Assert.IsType<HouseMobileAds>(GamePlatform.Of(_host.Runtime).MobileAds);
        _host.Runtime.LoadFirstScene(scene);
        Settle();
    }

    /// <summary>
    /// Needs Launch to have run. The folder goes last because the host was built over its path.
    /// </summary>
    public void Dispose()
    {
        _mobile.Dispose();
        _host.Dispose();
        _dir.Dispose();
    }

    private void Settle() => AdsKit.Settle(_host, _mobile);
    private int Banners => AdsKit.Banners(_host.Runtime).Count;
    /// <summary>
    /// Counts over the log of the whole run, so a test that wants only new requests compares with
    /// an earlier reading.
    /// </summary>
    private int BannerRequests => _host.LogTexts.Count(l => l == "Requesting Banner Ad.");
    private GameObject? Offer => _host.Runtime.Find("Btn-NoAds");

    private void Tap(string widget)
    {
        var w = _host.Runtime.Find(widget)?.Get<UiButton>() ?? throw new InvalidOperationException($"no {widget} on screen");
        _host.Input.Click(w.Rect.Position);
        _host.RunFrames(2);
        Settle();
    }

    /// <summary>From the menu: a solo match to its finish (forced by 20 goals), then back to the menu.</summary>
    private (int DuringPlay, int AfterFinish) PlaySoloMatch()
    {
        Tap("Btn-Solo");
        Assert.Equal("Kelvora", _host.Runtime.Scenes.ActiveSceneName);
        var gc = GameController.GetI!;
        int duringPlay = 0;
        // Callbacks are awaited before each of the 480 frames and the highest count is kept, so a
        // banner that appears for a single frame still shows in the result.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            Assert.True(_mobile.WaitForCallbacks(TimeSpan.FromSeconds(20)));
            _host.Step();
            duringPlay = Math.Max(duringPlay, Banners);
        }
        Assert.False(gc.isFirstRun);
        GameController.playerGoals = 20;
        _host.Step();
        Assert.True(gc.gameFinishFlag);
        Settle();
        int afterFinish = Banners;
        var menuButton = gc.GameFinishPlane!.FindChild("Btn-Menu")!;
        // This button stands in the match's world, so the camera turns its position into a screen
        // point; Tap works only for widgets with a UiButton.
        _host.Input.Click(_host.Runtime.MainCamera!.WorldToScreenPoint(menuButton.Transform.Position));
        _host.RunFrames(3);
        Settle();
        Assert.Equal("Menu", _host.Runtime.Scenes.ActiveSceneName);
        return (duringPlay, afterFinish);
    }

    [Fact]
    public void TheOfferWatchedToTheEndSwitchesAdsOffForTheRestOfTheRun()
    {
        Launch("fill");
        Assert.Equal(1, Banners); // the menu's
        Assert.True(Offer.Exists());
        Assert.Equal((0, 1), PlaySoloMatch());
        Assert.Equal(1, Banners); // the menu asks again

        // first what it earns, and nothing plays until the player asks for it
        Tap("Btn-NoAds");
        Assert.Contains(NoAdsDialog.Earns, _host.Runtime.Find("NoAdsDialog-Earns")!.Require<Kelvora.Engine.Ui.UiText>().Text);
        Assert.DoesNotContain("Rewarded Interstitial presented.", _host.LogTexts);
        Tap("NoAdsDialog-Watch");
        Assert.Contains("Rewarded Interstitial presented.", _host.LogTexts);
        Assert.True(_host.RunUntil(() => _host.Runtime.FindObjectOfType<AdOverlay>() is { Completed: true }, 600));
        Settle();
        Assert.Contains("User Rewarded: 1", _host.LogTexts);
        Assert.Equal(1, ConfigData.GetI!.config_Ads);
        Assert.Equal(0, Banners);
        Assert.Null(Offer);
        // the grid closes up where the offer stood
        Assert.Equal(new System.Numerics.Vector2(-124, -235), _host.Runtime.Find("Btn-TwoPlayers")!.Require<Kelvora.Engine.Ui.UiRect>().Offset);
        Assert.Equal(new System.Numerics.Vector2(0, -314), _host.Runtime.Find("Btn-Quit")!.Require<Kelvora.Engine.Ui.UiRect>().Offset);
        Tap("HouseAdClose");
        Assert.Contains("Rewarded Interstitial dismissed.", _host.LogTexts);
        Assert.Equal(1, _host.LogTexts.Count(l => l == "Requesting Rewarded Interstitial Ad."));

        int requests = BannerRequests;
        Assert.Equal((0, 0), PlaySoloMatch());
        Assert.Equal(0, Banners);
        Assert.Null(Offer);
        Assert.Equal(requests, BannerRequests);
        Assert.Equal(1, ConfigData.GetI!.config_Ads);
    }

    [Fact]
    public void WithNoOfferLoadedTheVideoWatchedToTheEndSwitchesAdsOffAndHidesTheOffer()
    {
        Launch("no fill");
        Tap("Btn-NoAds");
        Tap("NoAdsDialog-Watch");
        Assert.Equal(1, VideoAdsManager.GetI!.show);
        Assert.True(_host.RunUntil(() => _host.Runtime.FindObjectOfType<AdOverlay>() is { Completed: true }, 600));
        Tap("HouseAdClose");
        Assert.Contains("The ad was successfully shown.", _host.LogTexts);
        Assert.Equal((0, 1), (VideoAdsManager.GetI!.show, ConfigData.GetI!.config_Ads));
        Assert.Null(Offer);
        Assert.Equal((0, 0), PlaySoloMatch());
    }
    [Fact]
    public void NotNowPlaysNothingAndKeepsTheOffer()
    {
        Launch("fill");
        Tap("Btn-NoAds");
        Tap("NoAdsDialog-Later");
        Assert.DoesNotContain("Rewarded Interstitial presented.", _host.LogTexts);
        Assert.Null(_host.Runtime.FindObjectOfType<NoAdsDialog>());
        Assert.True(Offer.Exists());
    }

    [Fact]
    public void BackOverTheOfferSkipsItAndAsksNothingOfTheMenuBehind()
    {
        Launch("fill");
        Tap("Btn-NoAds");
        Tap("NoAdsDialog-Watch");
        Assert.NotNull(_host.Runtime.FindObjectOfType<AdOverlay>());

        _host.Input.Press(Kelvora.Engine.Input.Key.Escape);
        _host.RunFrames(3);
        Settle();
        Assert.Null(_host.Runtime.FindObjectOfType<AdOverlay>());
        Assert.Null(_host.Runtime.FindObjectOfType<QuitDialog>());
        Assert.Contains("Rewarded Interstitial dismissed.", _host.LogTexts);
        Assert.DoesNotContain("User Rewarded: 1", _host.LogTexts);
        Assert.True(Offer.Exists());

        _host.Input.Press(Kelvora.Engine.Input.Key.Escape); // with the ad gone, Back is the menu's again
        _host.RunFrames(3);
        Assert.NotNull(_host.Runtime.FindObjectOfType<QuitDialog>());
    }
}
