using Kelvora.Game.Frontend;

namespace Kelvora.Game.Ads;

/// <summary>What a reward for watching an ad to the end does: ads are off for the rest of the run.</summary>
internal static class AdRemoval
{
    public static void SwitchAdsOff()
    {
        if (ConfigData.GetI is { } config) config.config_Ads = 1;
    }

    /// <summary>The start screen's offer goes away once it has been earned.</summary>
    public static void HideOffer()
    {
        if (Login.GetI?.Ads is { } offer) offer.SetActive(false);
    }

    /// <summary>True while ads are shown; a run without the configuration object counts as one with ads.</summary>
    public static bool AdsOn => (ConfigData.GetI?.config_Ads ?? 0) == 0;
}
