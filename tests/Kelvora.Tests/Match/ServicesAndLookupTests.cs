/*
 * Checks how the match controller deals with its neighbours: banner requests and removal through
 * the ad controller, the static GetI lookups, the local player object and sound playback. A Boot
 * scene can run first to leave the configuration object and ad controller behind; without it the
 * match must cope with their absence. Banner requests are counted from the log, while banners on
 * show are read from the ad network after its answers have settled.
 */
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Ads;

namespace Kelvora.Tests.Match;

/// <summary>The match controller's calls on the configuration object, the ad controller and the binder, and the GetI lookups.</summary>
public sealed class ServicesAndLookupTests
{
    private const string BannerRequest = "Requesting Banner Ad.";

    // online, the ads switch (-1: no configuration object), banner requests after the creation and after the finish;
    // the earlier scene always asked for two banners (its own, and the SDK's start-up)
    [Theory]
    [InlineData(false, 0, 2, 3)]
    [InlineData(false, 1, 2, 2)]
    [InlineData(false, -1, 0, 0)]
    [InlineData(true, 0, 3, 4)]
    [InlineData(true, 1, 2, 2)]
    public void TheKickOffDestroysTheBannerAndTheFinishAsksForANewOneWhileAdsAreOn(bool online, int ads, int atCreation, int atFinish)
    {
        // Without the boot scene there is neither a configuration object nor an ad controller,
        // which is the -1 row.
        var boot = ads < 0 ? null : new Boot(ads, BannerAtStart: true);
        using var b = new MatchBench(room: online ? new FakeRoom() : null, isTeam: 2, boot: boot);
        int Requests() => b.Host.LogTexts.Count(l => l == BannerRequest);
        // The boot scene accounts for two requests. An online match with ads on (switch 0) adds a
        // third at creation, and the finish adds one more in either mode: 2 to 3 solo, 3 to 4
        // online. With the switch at 1 the count stays at 2.
        Assert.Equal(atCreation, Requests());

        b.RunKickOff();
        b.Host.Step();
        var controller = b.Runtime.FindObjectOfType<AdsController>();
        Assert.Equal(ads >= 0, controller != null);
        Assert.True(AdsKit.Banners(b.Runtime).Count == 0, "a banner is still shown in play");

        // Twenty goals end the match in the next frame, which is when the new banner is requested.
        GameController.cpuGoals = 20;
        b.Host.Step();
        Assert.True(b.Match.gameFinishFlag);
        Assert.Equal(atFinish, Requests());
        // A banner appears only once the network has answered, so its pending answers are worked
        // off before counting.
        if (GamePlatform.Of(b.Runtime).MobileAds is HouseMobileAds network) AdsKit.Settle(b.Host, network);
        Assert.Equal(ads == 0 ? 1 : 0, AdsKit.Banners(b.Runtime).Count);
        // A failed lookup of the controller would log a line starting with its name, so the match
        // must do without that lookup here.
        if (controller == null) Assert.DoesNotContain(b.Host.LogTexts, l => l.StartsWith("AdsController", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoBannerRequestsInARowLeaveOneBanner()
    {
        using var b = new MatchBench(boot: new Boot(0));
        var ads = AdsController.GetI!;
        ads.RequestBannerAd();
        var first = ads.bannerView!;
        ads.RequestBannerAd();
        AdsKit.Settle(b.Host, (HouseMobileAds)GamePlatform.Of(b.Runtime).MobileAds!);
        // The second request replaces the view instead of adding to it, or two banners would be on
        // show.
        Assert.NotSame(first, ads.bannerView);
        Assert.Single(AdsKit.Banners(b.Runtime));
        var second = ads.bannerView!;
        ads.DestroyBannerAd();
        Assert.Empty(AdsKit.Banners(b.Runtime));
        Assert.Same(second, ads.bannerView); // the reference stays
    }

    [Fact]
    public void GetICachesTheInstanceAndLooksUpTheNewSceneAfterALoad()
    {
        using var m = new RealMatch();
        var gc = GameController.GetI;
        Assert.Same(m.Runtime.FindWithTag("GameController")!.Get<GameController>(), gc);
        Assert.Same(gc, GameController.GetI);
        var pause = PauseManager.GetI;
        Assert.Same(m.Runtime.FindObjectOfType<PauseManager>(), pause);
        m.Runtime.Scenes.Load(GameScenes.SoloMatch);
        m.Host.Step();
        // The first lookup is cached, but the cached object goes away with its scene, so the next
        // lookup has to search again.
        Assert.NotSame(gc, GameController.GetI);
        Assert.Same(m.Runtime.FindWithTag("GameController")!.Get<GameController>(), GameController.GetI);
        Assert.NotSame(pause, PauseManager.GetI);
        Assert.DoesNotContain(m.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void GetIWithoutAnInstanceLogsItsErrorAndReturnsNothing()
    {
        // A plain bench has none of these four objects. The configuration lookup returns null
        // silently, while the other three log an error.
        using var b = new MatchBench();
        Assert.Null(PauseManager.GetI);
        Assert.Null(AdsController.GetI);
        Assert.Null(NetworkManager.GetI);
        Assert.Null(ConfigData.GetI);
        var errors = b.Host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Only the last three errors are compared, in the order of the calls above; the number of
        // spaces in each text is part of the match.
        Assert.Equal(["PauseManager  Null Val : ", "AdsController  Null Val : ", "NetworkManager Null Val : "], errors.TakeLast(3));
        Assert.DoesNotContain(errors, e => e.StartsWith("ConfigData", StringComparison.Ordinal));
    }

    [Fact]
    public void AMatchWithoutAPauseManagerOrFinishPanelStillFinishes()
    {
        using var b = new MatchBench();
        // With both the panel and the pause manager missing, the finish must still get as far as
        // setting the result picture.
        b.Match.GameFinishPlane = null;
        b.RunKickOff();
        GameController.playerGoals = 20;
        b.Host.Step();
        Assert.True(b.Match.gameFinishFlag);
        Assert.Same(b.Match.statusImages[0], b.ResultPicture);
    }

    [Fact]
    public void OnPlayerObjectFollowsTheLocalSide()
    {
        using var b = new MatchBench(room: new FakeRoom(), panels: true);
        b.Match.isTeam = 2;
        Assert.Equal("Player1", b.Match.OnPlayerObject()!.Tag);
        b.Match.isTeam = 1;
        Assert.Equal("Player2", b.Match.OnPlayerObject()!.Tag);
        // Only the value 2 selects Player1; 0 falls to Player2 just as 1 does.
        b.Match.isTeam = 0;
        Assert.Equal("Player2", b.Match.OnPlayerObject()!.Tag);
    }

    [Fact]
    public void PlaySfxAssignsTheClipButStartsTheSourceOnlyWhenItIsSilent()
    {
        using var b = new MatchBench();
        b.RunKickOff(); // the start whistle is over
        var first = new AudioClip("a", new float[22050]);
        var second = new AudioClip("b", new float[22050]);
        b.Match.playSfx(first);
        // The source is still busy with the first clip, so the new one is assigned but not
        // started, and the sound list holds only "a".
        b.Match.playSfx(second);
        Assert.Same(second, b.Match.GameObject.Get<AudioSource>()!.Clip);
        Assert.Equal(new[] { "a" }, b.SoundsOfMatch);

        b.Host.RunSeconds(0.5f);
        // By now the first clip has played out, so the same call starts the source.
        b.Match.playSfx(second);
        Assert.Equal(new[] { "a", "b" }, b.SoundsOfMatch);
    }
}
