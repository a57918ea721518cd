using Kelvora.Engine.Core;

namespace Kelvora.Game.Ads;

/// <summary>
/// The first ad network's controller (Part 6.1). This first surface keeps the one banner at the top
/// of the screen; the ads issue adds the SDK start-up, the interstitial and the rewarded ads.
/// </summary>
public class AdsController : Behaviour
{
    public const string BannerUnitId = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>The current banner; replaced by each <see cref="RequestBannerAd"/>.</summary>
    public BannerView? bannerView;

    private static AdsController? m_Instance;

    public static AdsController? GetI => SceneInstance.Get(ref m_Instance, "AdsController  Null Val : ");

    public void RequestBannerAd()
    {
        Log.Info("Requesting Banner Ad.");
        bannerView?.Destroy();
        bannerView = new BannerView(BannerUnitId);
        bannerView.LoadAd();
    }

    /// <summary>Destroys the banner when one exists; the reference stays.</summary>
    public void DestroyBannerAd() => bannerView?.Destroy();
}
