/*
 * Exercises AdsController against a simulated ad network, checking its log lines, its events, the
 * banners on screen and the config_Ads switch. Each test builds its own AdsRig, whose start-up
 * already initializes the network, requests a banner and loads the offer, so expected counts start
 * from one request of each. The network answers on its own thread, and the controller's reward
 * work waits for a frame; tests therefore call Settle between an action and its assertions. Tests
 * that change Options afterwards affect later loads or presentations, not the offer already
 * loaded.
 */
using System.Numerics;
using Kelvora.Engine.Ui;
using Kelvora.Game.Ads;
using Kelvora.Game.Platform;
using Kelvora.Providers.Ads;

namespace Kelvora.Tests.Ads;

/// <summary>The first network's controller over the house network: start-up, the banner, the offer and its reward.</summary>
public sealed class AdsControllerTests
{
    [Fact]
    public void StartUpConfiguresTheSdkLoadsTheOfferAndShowsOneStandardBannerAtTheTop()
    {
        using var rig = new AdsRig();
        Assert.True(rig.Mobile.PausesAppDuringFullScreenAds);
        var config = rig.Mobile.RequestConfiguration!;
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, config.ChildDirected);
        Assert.Equal(["SIMULATOR", AdsIdentifiers.Defaults.TestDevice], config.TestDeviceIds);
        Assert.Equal(1, rig.Count("Initialization complete"));
        Assert.Equal(1, rig.Count("Requesting Banner Ad."));
        // The two prefixes differ in spacing, so the filter needs both conditions; comparing the
        // whole list also fixes the order and rules out a second load.
        Assert.Equal(["Requesting Rewarded Interstitial Ad.", "RewardedInterstitialAd loaded"],
            rig.Log.Where(l => l.Contains("Rewarded Interstitial", StringComparison.Ordinal) || l.StartsWith("RewardedInterstitialAd", StringComparison.Ordinal)));
        Assert.NotNull(rig.Ads.rewardedInterstitialAd);

        var rect = Assert.Single(rig.Banners).Get<UiRect>()!;
        Assert.Equal(new Vector2(320, 50), rect.Size);
        // Position is the rectangle's centre with y growing upwards: x is 1280 / 2 = 640, and y is
        // 720 - 50 / 2 = 695, which puts the upper edge at 720.
        Assert.Equal(new Vector2(640, 720 - 25), rect.Position); // 1280 x 720: centred, touching the top
    }

    [Fact]
    public void TheOfferWithNoRewardedInterstitialLoadedFallsBackToTheVideo()
    {
        using var rig = new AdsRig(AdsKit.Instant with { Fill = AdFill.NoFill });
        Assert.Contains("RewardedInterstitialAd load failed, error: Code: 3, Message: No fill.", rig.Log);
        Assert.Null(rig.Ads.rewardedInterstitialAd);

        rig.Ads.ShowRewardedInterstitialAd();
        // No Settle comes between the call and this check, so the fallback to the video has to
        // happen within ShowRewardedInterstitialAd itself.
        Assert.Equal(["Rewarded ad is not ready yet.", "ShowAd"], rig.Log.TakeLast(2));
        Assert.Equal(1, rig.VideoManager.show);
        Assert.Equal(OverlayKind.Video, rig.Overlay!.Kind);
    }

    [Fact]
    public void WatchingTheOfferToTheRewardSwitchesAdsOffAndItsDismissalLoadsNothingNew()
    {
        using var rig = new AdsRig();
        Assert.Single(rig.Banners);
        rig.Ads.ShowRewardedInterstitialAd();
        rig.Settle();
        Assert.Contains("Rewarded Interstitial presented.", rig.Log);
        // Presenting the offer changes nothing yet; only the reward sets config_Ads to 1 and
        // removes the banner, and it does so while the ad is still open.
        Assert.Equal(0, rig.Config.config_Ads);

        rig.WatchToTheEnd();
        Assert.Contains("User Rewarded: 1", rig.Log);
        Assert.Equal(1, rig.Config.config_Ads);
        Assert.Empty(rig.Banners);

        rig.PressClose();
        Assert.Null(rig.Overlay);
        Assert.Contains("Rewarded Interstitial dismissed.", rig.Log);
        Assert.Null(rig.Ads.rewardedInterstitialAd);
        // The one request is the one from start-up. With ads now off, the dismissal clears the
        // held ad without asking for a replacement.
        Assert.Equal(1, rig.Count("Requesting Rewarded Interstitial Ad."));
    }

    [Fact]
    public void DismissingTheOfferBeforeTheRewardKeepsAdsOnAndLoadsANewOne()
    {
        using var rig = new AdsRig();
        rig.Ads.ShowRewardedInterstitialAd();
        rig.Settle();
        rig.PressClose(); // the skip control, before the countdown is over

        Assert.Contains("Rewarded Interstitial dismissed.", rig.Log);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("User Rewarded", StringComparison.Ordinal));
        Assert.Equal(0, rig.Config.config_Ads);
        // One request from start-up and one from the dismissal: without a reward ads stay on, so
        // the controller needs a fresh offer to show next time.
        Assert.Equal(2, rig.Count("Requesting Rewarded Interstitial Ad."));
        Assert.Equal(2, rig.Count("RewardedInterstitialAd loaded"));
        Assert.NotNull(rig.Ads.rewardedInterstitialAd);
        Assert.Single(rig.Banners);
    }

    [Fact]
    public void AnOfferThatFailsToPresentIsDroppedAndNotReloaded()
    {
        using var rig = new AdsRig();
        // Set after the rig has started, so the offer has already loaded normally and only its
        // presentation fails.
        rig.Mobile.Options = AdsKit.Instant with { Fill = AdFill.FailToPresent };
        rig.Ads.ShowRewardedInterstitialAd();
        rig.Settle();

        Assert.Null(rig.Overlay);
        Assert.Contains("Rewarded Interstitial failed to present.", rig.Log);
        Assert.Null(rig.Ads.rewardedInterstitialAd);
        Assert.Equal(1, rig.Count("Requesting Rewarded Interstitial Ad."));
        rig.Ads.ShowRewardedInterstitialAd();
        // With the failed ad dropped, the second attempt finds none held and takes the same video
        // fallback as an offer that never loaded.
        Assert.Equal("ShowAd", rig.Log.Last());
    }

    [Fact]
    public void TwoBannerRequestsInARowLeaveOneBannerAndTheSecondLoadsAlone()
    {
        using var rig = new AdsRig();
        int loaded = 0;
        // The listener runs on the network's thread, hence the interlocked increment.
        rig.Ads.OnAdLoadedEvent.AddListener(() => Interlocked.Increment(ref loaded));
        rig.Ads.RequestBannerAd();
        var first = rig.Ads.bannerView;
        rig.Ads.RequestBannerAd();
        rig.Settle();

        Assert.NotSame(first, rig.Ads.bannerView);
        Assert.Single(rig.Banners);
        Assert.InRange(loaded, 1, 2); // the first one may have answered before it was destroyed
        rig.Ads.DestroyBannerAd();
        rig.Settle();
        Assert.Empty(rig.Banners);
        // Destroying takes the banner off the screen but leaves the field set, so a non-null
        // bannerView does not mean that a banner is showing.
        Assert.NotNull(rig.Ads.bannerView);
    }

    [Theory]
    [InlineData("BannerView")]
    [InlineData("BannerArrow")]
    public void PressingTheBannerOpensItsPromotionsPageUntilThePlayerClosesIt(string pressed)
    {
        using var rig = new AdsRig();
        int opening = 0, closed = 0;
        rig.Ads.OnAdOpeningEvent.AddListener(() => Interlocked.Increment(ref opening));
        rig.Ads.OnAdClosedEvent.AddListener(() => Interlocked.Increment(ref closed));
        string headline = rig.Runtime.Find("BannerHeadline")!.Get<UiText>()!.Text;

        // The second pass shows that the banner can be pressed again after its page was closed.
        // The pairs are (opening, closed): (1, 0) then (1, 1) in the first pass, (2, 1) then (2,
        // 2) in the second.
        for (int time = 1; time <= 2; time++)
        {
            rig.Host.Input.Click(rig.Runtime.Find(pressed)!.Get<UiRect>()!.Position);
            rig.Frames(2);
            rig.Settle();
            Assert.Equal(OverlayKind.Page, rig.Overlay?.Kind);
            Assert.Equal(headline, rig.Runtime.Find("HouseAdHeadline")!.Get<UiText>()!.Text);
            Assert.Contains("in the main menu", rig.Runtime.Find("HouseAdCountdown")!.Get<UiText>()!.Text);
            Assert.True(rig.Runtime.Find("HouseAdClose")!.Get<UiButton>() is { Usable: true, Label: "CLOSE X" });
            Assert.Equal((time, time - 1), (opening, closed));

            rig.Host.RunFrames(60 * 10); // a page has no countdown: it stays until it is closed
            rig.Host.Input.Click(rig.Runtime.Find(pressed)!.Get<UiRect>()!.Position); // the page covers the banner
            rig.Frames(2);
            rig.Settle();
            Assert.NotNull(rig.Overlay);
            // Unchanged counts show that the press on the covered banner neither opened a second
            // page nor closed the first.
            Assert.Equal((time, time - 1), (opening, closed));

            rig.PressClose();
            Assert.Null(rig.Overlay);
            Assert.Equal((time, time), (opening, closed));
        }
        Assert.Equal(0, rig.SceneButtonClicks);

        // the banner goes away (play starts) with its page open: the page goes with it
        rig.Host.Input.Click(rig.Runtime.Find(pressed)!.Get<UiRect>()!.Position);
        rig.Frames(2);
        // Destroyed without PressClose, so the page can only disappear along with its banner.
        rig.Ads.DestroyBannerAd();
        rig.Frames(2);
        rig.Settle();
        Assert.Null(rig.Overlay);
        Assert.Empty(rig.Banners);
    }

    [Fact]
    public void InterstitialAndRewardedAdsShowOnlyOnceLoadedAndRaiseTheirEvents()
    {
        using var rig = new AdsRig();
        int failedToLoad = 0, opening = 0, closed = 0, rewarded = 0, failedToShow = 0;
        rig.Ads.OnAdFailedToLoadEvent.AddListener(() => Interlocked.Increment(ref failedToLoad));
        rig.Ads.OnAdOpeningEvent.AddListener(() => Interlocked.Increment(ref opening));
        rig.Ads.OnAdClosedEvent.AddListener(() => Interlocked.Increment(ref closed));
        rig.Ads.OnUserEarnedRewardEvent.AddListener(() => Interlocked.Increment(ref rewarded));
        rig.Ads.OnAdFailedToShowEvent.AddListener(() => Interlocked.Increment(ref failedToShow));

        rig.Ads.ShowInterstitialAd();
        rig.Ads.ShowRewardedAd();
        // Only the offer is loaded at start-up; interstitial and rewarded ads must be requested
        // explicitly, and showing one before that only logs a message.
        Assert.Equal(["Interstitial ad is not ready yet", "Rewarded ad is not ready yet."], rig.Log.TakeLast(2));

        rig.Mobile.Options = AdsKit.Instant with { Fill = AdFill.NoFill };
        rig.Ads.RequestAndLoadInterstitialAd();
        rig.Settle();
        Assert.Equal(1, failedToLoad);
        rig.Ads.ShowInterstitialAd();
        Assert.Equal("Interstitial ad is not ready yet", rig.Log.Last());
        Assert.Null(rig.Overlay);

        rig.Mobile.Options = AdsKit.Instant;
        rig.Ads.RequestAndLoadInterstitialAd();
        rig.Settle();
        rig.Ads.ShowInterstitialAd();
        rig.Settle();
        Assert.Equal(1, opening);
        Assert.False(rig.Runtime.Find("HouseAdClose")!.Get<UiButton>()!.Usable); // closable once its countdown is over
        rig.WatchToTheEnd();
        rig.PressClose();
        Assert.Equal(1, closed);

        rig.Ads.RequestAndLoadRewardedAd();
        rig.Settle();
        rig.Ads.ShowRewardedAd();
        rig.WatchToTheEnd();
        rig.PressClose();
        // Running totals: the interstitial and the rewarded ad each opened and closed once, giving
        // 2 and 2, and only the rewarded one paid a reward.
        Assert.Equal((2, 2, 1, 0), (opening, closed, rewarded, failedToShow));
        // The controller still holds the shown ad, so this goes on to the network and comes back
        // as a failed-to-show event instead of the "not ready" message.
        rig.Ads.ShowRewardedAd(); // spent: the SDK reports it
        rig.Settle();
        Assert.Equal(1, failedToShow);
        // A reward from an ordinary rewarded ad leaves ads on; it is the offer's reward that
        // switches them off.
        Assert.Equal(0, rig.Config.config_Ads);

        // A load time of 600 seconds keeps the request pending, so the show call below meets an ad
        // that has been requested but has not arrived.
        rig.Mobile.Options = AdsKit.Instant with { LoadSeconds = 600 };
        rig.Ads.RequestAndLoadInterstitialAd();
        rig.Ads.ShowInterstitialAd(); // still loading
        Assert.Equal("Interstitial ad is not ready yet", rig.Log.Last());
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void HandlersFromTheSdkThreadReachTheGameOnlyInTheNextFrame()
    {
        using var rig = new AdsRig();
        int mainThread = Environment.CurrentManagedThreadId, loadedOn = 0;
        rig.Ads.OnAdLoadedEvent.AddListener(() => loadedOn = Environment.CurrentManagedThreadId);
        rig.Ads.RequestBannerAd();
        // Settle waits for the network's handlers, so loadedOn has been written before it is read;
        // its initial 0 marks a listener that never ran.
        rig.Settle();
        Assert.NotEqual(0, loadedOn);
        Assert.NotEqual(mainThread, loadedOn); // the network really calls from its own thread

        rig.Ads.ShowRewardedInterstitialAd();
        rig.Settle();
        Assert.True(rig.Host.RunUntil(() => rig.Overlay is { Completed: true }, 600));
        // Waits for the handlers without stepping a frame. Settle would not do here, as its frames
        // would deliver the reward and hide the delay being tested.
        Assert.True(rig.Mobile.WaitForCallbacks(TimeSpan.FromSeconds(20))); // the reward handler has run
        Assert.Equal(0, rig.Config.config_Ads);
        Assert.Single(rig.Banners);
        Assert.DoesNotContain("User Rewarded: 1", rig.Log);

        // This single frame delivers the queued reward work, so the switch, the banner's removal
        // and the log line all appear together.
        rig.Host.Step();
        Assert.Equal(1, rig.Config.config_Ads);
        Assert.Empty(rig.Banners);
        Assert.Contains("User Rewarded: 1", rig.Log);
    }

    [Fact]
    public void PressesOnAFullScreenAdNeverReachTheSceneBehind()
    {
        using var rig = new AdsRig();
        var centre = new Vector2(640, 360);
        rig.Ads.ShowRewardedInterstitialAd();
        rig.Settle();
        rig.Host.Input.Click(centre);
        rig.Frames(2);
        Assert.Equal(0, rig.SceneButtonClicks);
        Assert.NotNull(rig.Overlay);

        rig.PressClose();
        rig.Host.Input.Click(centre);
        rig.Frames(2);
        // The same click now counts, which proves that the scene's button does lie under this
        // point and that the earlier 0 was the overlay's doing.
        Assert.Equal(1, rig.SceneButtonClicks);
    }

    [Fact]
    public void OneControllerLastsTheRunAndItsBannerOutlivesASceneLoad()
    {
        using var rig = new AdsRig();
        var ads = rig.Ads;
        var banner = Assert.Single(rig.Banners);
        // Loading the same scene again is the case that could create a second controller; the
        // checks below expect the same instance, the same banner object and no second
        // initialization of either network.
        rig.Runtime.Scenes.Load(AdsRig.SceneName);
        rig.Frames(2);
        rig.Settle();

        Assert.Same(ads, rig.Ads);
        Assert.Single(rig.Runtime.Objects, o => o.Get<AdsController>() != null);
        Assert.Same(banner, Assert.Single(rig.Banners));
        Assert.Equal(1, rig.Count("Initialization complete"));
        Assert.Single(rig.Log, l => l.StartsWith("Initializing video ads", StringComparison.Ordinal));
    }
}
