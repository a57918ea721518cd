/*
 * Drives the video ad manager through each outcome the house network can be told to give, and
 * checks its show flag, the log, the banner and the stored ads setting. The outcome is chosen by
 * the Fill option when the rig is built. The flag must go from 0 to 1 on an accepted request and
 * back to 0 once the result has arrived, and a request made with no video ready must leave
 * everything as it was.
 */
using Kelvora.Engine.Diagnostics;
using Kelvora.Providers.Ads;

namespace Kelvora.Tests.Ads;

/// <summary>The video fallback of the offer: readiness, the `show` flag, and what each result does.</summary>
public sealed class VideoAdsManagerTests
{
    public static TheoryData<AdFill, string, LogLevel, int, int> Results => new()
    {
        // fill, the result's line, its level, config_Ads after, banners after
        { AdFill.Fill, "The ad was successfully shown.", LogLevel.Info, 1, 0 },
        { AdFill.Skip, "The ad was skipped before reaching the end.", LogLevel.Info, 0, 1 },
        { AdFill.FailToPresent, "The ad failed to be shown.", LogLevel.Error, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void ShowReadsOneOnlyBetweenTheRequestAndItsResult(AdFill fill, string line, LogLevel level, int adsAfter, int bannersAfter)
    {
        using var rig = new AdsRig(video: AdsKit.InstantVideo with { Fill = fill });
        Assert.Single(rig.Banners);
        Assert.Equal(0, rig.VideoManager.show);
        // Taken before the video because the rig's own start has already requested a banner; only
        // the growth from here on counts.
        int requests = rig.Count("Requesting Banner Ad.");

        rig.VideoManager.ShowAd();
        Assert.Equal(1, rig.VideoManager.show);
        Assert.Empty(rig.Banners); // destroyed for the video
        rig.Frames(1); // a failure is told in this frame; a video plays on
        Assert.Equal(fill == AdFill.FailToPresent ? 0 : 1, rig.VideoManager.show);

        // A filled video needs a player: it runs to its end and waits for the close button. The
        // other outcomes finish by themselves, so waiting for the flag is enough.
        if (fill == AdFill.Fill)
        {
            rig.WatchToTheEnd();
            Assert.Equal(1, rig.VideoManager.show); // the result comes when the player closes it
            rig.PressClose();
        }
        else
        {
            Assert.True(rig.Host.RunUntil(() => rig.VideoManager.show == 0, 600));
            rig.Settle();
        }
        Assert.Equal(0, rig.VideoManager.show);
        Assert.Contains(rig.Host.LogLines, l => l.Text == line && l.Level == level);
        Assert.Equal(adsAfter, rig.Config.config_Ads);
        Assert.Equal(bannersAfter, rig.Banners.Count);
        // A full view sets config_Ads to 1 and no banner is requested again. A skip or a failure
        // leaves it at 0 and brings exactly one new request, so bannersAfter serves as both the
        // banner count and the added requests.
        Assert.Equal(requests + bannersAfter, rig.Count("Requesting Banner Ad."));
        Assert.Null(rig.Overlay);
    }

    [Theory]
    [InlineData(AdFill.NoFill)]
    [InlineData(AdFill.FailToLoad)]
    public void ShowAdWithoutAReadyVideoSaysSoAndLeavesTheBanner(AdFill fill)
    {
        using var rig = new AdsRig(video: AdsKit.InstantVideo with { Fill = fill });
        rig.VideoManager.ShowAd();
        // Checks the last two lines in order, so nothing may be logged after the refusal.
        Assert.Equal(["ShowAd", "ShowAd not ready"], rig.Log.TakeLast(2));
        Assert.Equal(Kelvora.Game.Ads.VideoAdsManager.NoVideo,
            rig.Runtime.FindObjectOfType<Kelvora.Game.Services.Screens.MessageNotice>()?.Text.Text);
        Assert.Equal(0, rig.VideoManager.show);
        Assert.Single(rig.Banners);
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void AVideoStillLoadingIsNotReady()
    {
        using var rig = new AdsRig(video: AdsKit.InstantVideo with { LoadSeconds = 0.5 });
        rig.VideoManager.ShowAd();
        Assert.Equal("ShowAd not ready", rig.Log.Last());
        // Half a second is 30 frames at 60 a second; the extra one carries the clock past the
        // loading time.
        rig.Frames(31); // half a second of frames
        rig.VideoManager.ShowAd();
        Assert.Equal(1, rig.VideoManager.show);
    }
}
