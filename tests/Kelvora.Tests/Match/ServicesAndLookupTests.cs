using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Services;
using Kelvora.Tests.Ads;

namespace Kelvora.Tests.Match;

/// <summary>The match controller's calls on the configuration object, the ad controller and the binder, and the GetI lookups.</summary>
[Collection("Scenes")]
public class ServicesAndLookupTests
{
    [Fact]
    public void TheSoloKickOffDestroysTheBannerAndTheEndOfTheMatchRequestsANewOne()
    {
        using var m = new MatchFixture(new MatchOptions { ConfigAds = 0, BannerAtStart = true });
        var first = m.Ads!.bannerView!;
        Assert.Equal(0, m.BannerRequests);
        Assert.Empty(AdsKit.Banners(m.Runtime)); // the earlier scene's banner went at the kick-off
        Assert.Same(first, m.Ads.bannerView); // the reference stays
        m.RunKickOff();
        GameController.playerGoals = 20;
        m.Frames(1);
        Assert.Equal(1, m.BannerRequests);
        Assert.NotSame(first, m.Ads.bannerView);
        AdsKit.Settle(m.Host, m.MobileAds!);
        Assert.Single(AdsKit.Banners(m.Runtime));
    }

    [Fact]
    public void AfterAdRemovalTheMatchRequestsNoBannerButStillDestroysOneAtKickOff()
    {
        using var m = new MatchFixture(new MatchOptions { ConfigAds = 1, BannerAtStart = true });
        Assert.Empty(AdsKit.Banners(m.Runtime));
        m.RunKickOff();
        GameController.cpuGoals = 20;
        m.Frames(1);
        Assert.True(m.Gc.gameFinishFlag);
        Assert.Equal(0, m.BannerRequests);
    }

    [Fact]
    public void WithoutTheConfigurationObjectTheMatchLeavesAdsAlone()
    {
        using var m = new MatchFixture();
        m.RunKickOff();
        GameController.cpuGoals = 20;
        m.Frames(1);
        Assert.True(m.Gc.gameFinishFlag);
        Assert.DoesNotContain("Requesting Banner Ad.", m.Log);
        Assert.DoesNotContain(m.Log, l => l.StartsWith("AdsController", StringComparison.Ordinal));
    }

    [Fact]
    public void TheOnlineSceneRequestsABannerAtCreationWhileAdsAreOn()
    {
        using (var m = new MatchFixture(new MatchOptions { IsNetwork = true, ConfigAds = 0 }))
            Assert.Equal(1, m.BannerRequests);
        using (var m = new MatchFixture(new MatchOptions { IsNetwork = true, ConfigAds = 1 }))
            Assert.Equal(0, m.BannerRequests);
    }

    [Fact]
    public void TheConfigurationObjectSurvivesAndLaterCopiesDestroyThemselves()
    {
        using var m = new MatchFixture(new MatchOptions { ConfigAds = 1 });
        var config = ConfigData.GetI!;
        Assert.Equal((0, 1), (config.index, config.config_Ads));
        m.Runtime.Scenes.Register("Menu", rt => rt.CreateObject("ConfigData").Add<ConfigData>());
        m.Runtime.Scenes.Load("Menu");
        m.Frames(2);
        m.Runtime.Scenes.Load("Menu");
        m.Frames(2);
        Assert.Equal(3, ConfigData.COUNT);
        Assert.Same(config, Assert.Single(m.Runtime.Objects, o => o.Get<ConfigData>() != null).Get<ConfigData>());
        Assert.Equal(1, config.config_Ads);
        Assert.Same(config, ConfigData.GetI);
    }

    [Fact]
    public void TheBinderIsNotSignedInWithoutAProviderAndReportsThroughOneWhenSignedIn()
    {
        Kelvora.Game.Platform.GamePlatform.Services = null;
        var binder = GameServicesBinder.Inst;
        Assert.Same(binder, GameServicesBinder.Inst);
        Assert.False(binder.Connected);
        bool? outcome = null;
        binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_single, 3, ok => outcome = ok);
        Assert.False(outcome);

        var provider = new FakeGameServices { IsSignedIn = true };
        Kelvora.Game.Platform.GamePlatform.Services = provider;
        try
        {
            Assert.True(binder.Connected && binder.Authenticated);
            binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_online, 9, null);
            Assert.Equal((GameServicesIds.leaderboard_rank_online, 9L), Assert.Single(provider.Reports));
        }
        finally
        {
            Kelvora.Game.Platform.GamePlatform.Services = null;
        }
    }

    [Fact]
    public void TwoBannerRequestsInARowLeaveOneBanner()
    {
        using var m = new MatchFixture(new MatchOptions { ConfigAds = 0 });
        m.Ads!.RequestBannerAd();
        var first = m.Ads.bannerView!;
        m.Ads.RequestBannerAd();
        AdsKit.Settle(m.Host, m.MobileAds!);
        Assert.NotSame(first, m.Ads.bannerView);
        Assert.Single(AdsKit.Banners(m.Runtime));
        var second = m.Ads.bannerView!;
        m.Ads.DestroyBannerAd();
        Assert.Empty(AdsKit.Banners(m.Runtime));
        Assert.Same(second, m.Ads.bannerView);
    }

    [Fact]
    public void GetICachesTheInstanceAndLooksUpTheNewSceneAfterALoad()
    {
        using var m = new MatchFixture();
        var gc = GameController.GetI;
        Assert.Same(m.Gc, gc);
        Assert.Same(gc, GameController.GetI);
        Assert.Same(m.Pause, PauseManager.GetI);
        m.Runtime.Scenes.Load(MatchFixture.SceneName);
        m.Frames(1);
        Assert.NotSame(gc, GameController.GetI);
        Assert.Same(m.Gc, GameController.GetI);
        Assert.DoesNotContain(m.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void GetIWithoutAnInstanceLogsItsErrorAndReturnsNothing()
    {
        using var m = new MatchFixture(new MatchOptions { PauseManager = false });
        Assert.Null(PauseManager.GetI);
        Assert.Null(AdsController.GetI);
        Assert.Null(Kelvora.Game.Online.NetworkManager.GetI);
        Assert.Null(ConfigData.GetI);
        var errors = m.Host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(["PauseManager  Null Val : ", "AdsController  Null Val : ", "NetworkManager Null Val : "], errors.TakeLast(3));
        Assert.DoesNotContain(errors, e => e.StartsWith("ConfigData", StringComparison.Ordinal));
    }

    [Fact]
    public void AMatchWithoutAPauseManagerOrFinishPanelStillFinishes()
    {
        using var m = new MatchFixture(new MatchOptions { PauseManager = false, FinishPanel = false });
        m.RunKickOff();
        GameController.playerGoals = 20;
        m.Frames(1);
        Assert.True(m.Gc.gameFinishFlag);
        Assert.Same(MatchFixture.Win, m.ResultPicture);
    }

    [Fact]
    public void OnPlayerObjectFollowsTheLocalSide()
    {
        using var m = new MatchFixture(new MatchOptions { IsNetwork = true, NetworkPlayers = true });
        m.Gc.isTeam = 2;
        Assert.Equal("Player1", m.Gc.OnPlayerObject()!.Tag);
        m.Gc.isTeam = 1;
        Assert.Equal("Player2", m.Gc.OnPlayerObject()!.Tag);
        m.Gc.isTeam = 0;
        Assert.Equal("Player2", m.Gc.OnPlayerObject()!.Tag);
    }

    [Fact]
    public void PlaySfxAssignsTheClipButStartsTheSourceOnlyWhenItIsSilent()
    {
        using var m = new MatchFixture();
        var a = MatchFixture.Clip("a", 0.5f);
        var b = MatchFixture.Clip("b", 0.5f);
        m.Frames(240); // the start whistle is over
        m.Gc.playSfx(a);
        m.Gc.playSfx(b);
        var source = m.Gc.GameObject.Get<Kelvora.Engine.Audio.AudioSource>()!;
        Assert.Same(b, source.Clip);
        Assert.Single(m.SoundsNamed("a"));
        Assert.Empty(m.SoundsNamed("b"));
        m.Frames(31);
        m.Gc.playSfx(b);
        Assert.Single(m.SoundsNamed("b"));
    }
}
