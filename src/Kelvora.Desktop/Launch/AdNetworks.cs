using Kelvora.Engine.Core;
using Kelvora.Game.Ads;
using Kelvora.Game.Platform;
using Kelvora.Providers.Ads;

namespace Kelvora.Desktop.Launch;

/// <summary>Plugs the two house-ad networks into the game, set up from ads.json in the data folder.</summary>
internal static class AdNetworks
{
    public static void PlugIn(Runtime runtime)
    {
        var settings = AdsSettingsFile.Load(runtime.DataDir, runtime.Log);
        var platform = GamePlatform.Of(runtime);
        platform.AdIds = settings.Ids;
        platform.MobileAds = new HouseMobileAds(runtime, settings.MobileAds);
        platform.VideoAds = new HouseVideoAds(runtime, settings.VideoAds);
    }
}
