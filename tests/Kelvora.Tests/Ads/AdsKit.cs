using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Providers.Ads;

namespace Kelvora.Tests.Ads;

/// <summary>House networks that answer at once, and the frames that let their answers reach the game.</summary>
internal static class AdsKit
{
    public static readonly HouseAdsOptions Instant = new(AdFill.Fill, LoadSeconds: 0, CountdownSeconds: 1);
    public static readonly HouseVideoOptions InstantVideo = new(AdFill.Fill, LoadSeconds: 0, VideoSeconds: 2);

    /// <summary>
    /// Lets every handler of the network's thread run, then a frame deliver what they handed to the main
    /// thread, a few times over (a handler's work may start another load).
    /// </summary>
    public static void Settle(HeadlessHost host, HouseMobileAds network, int rounds = 3)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(network.WaitForCallbacks(TimeSpan.FromSeconds(20)), "the ad network's handlers did not finish");
            host.Step();
        }
        Assert.True(network.WaitForCallbacks(TimeSpan.FromSeconds(20)), "the ad network's handlers did not finish");
    }

    /// <summary>The house banners on screen (not removed or being removed).</summary>
    public static List<GameObject> Banners(Runtime rt) =>
        rt.Objects.Where(o => o.Name == HouseBannerView.ObjectName && !o.IsDestroyed && !o.IsDestroyPending && o.ActiveInHierarchy).ToList();
}
