using Kelvora.Engine.Core;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;

namespace Kelvora.Game.Ads;

/// <summary>
/// The banner around a match, while ads are on: shown on the online pitch until the kick-off, gone
/// when play starts, shown again at the end of the match.
/// </summary>
public sealed class MatchBanner : Behaviour
{
    protected override void OnCreate()
    {
        if (GameObject.Get<GameController>() is not { } match) return;
        match.KickingOff += TakeDown;
        match.MatchEnded += PutUp;
        if (match.isNetwork) PutUp();
    }

    private static void PutUp()
    {
        if (ConfigData.GetI is { config_Ads: 0 }) AdsController.GetI?.RequestBannerAd();
    }

    private static void TakeDown()
    {
        if (ConfigData.GetI != null && AdsController.GetI is { bannerView: not null } ads) ads.DestroyBannerAd();
    }
}
