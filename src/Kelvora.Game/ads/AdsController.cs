using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Ads;

/// <summary>
/// The first ad network's controller: it shows the house banner strip at the top of the screen.
/// </summary>
public class AdsController : Behaviour
{
    /// <summary>The banner on screen, if any; replaced by each request, and destroying it leaves the reference.</summary>
    public GameObject? bannerView;

    private static AdsController? m_Instance;

    public static AdsController? GetI => SceneInstance.Get(ref m_Instance, "AdsController  Null Val : ");

    /// <summary>Replaces the banner with a new one at the top of the screen.</summary>
    public void RequestBannerAd()
    {
        Log.Info("Requesting Banner Ad.");
        if (bannerView.Exists()) bannerView!.Destroy();
        var banner = Runtime.CreateObject("BannerView");
        var rect = banner.Add<UiRect>();
        rect.Anchor = new Vector2(0.5f, 1f);
        rect.Offset = new Vector2(0, -24);
        rect.Size = new Vector2(468, 48);
        rect.Order = 100;
        banner.Add<UiImage>().Tint = new Color(20, 24, 40, 230);
        var text = banner.Add<UiText>();
        text.Text = "KELVORA  -  PLAY ONLINE TODAY";
        text.FontSize = 20;
        // The network's banner is an overlay of the window, not of a scene: it stays until destroyed.
        banner.KeepAcrossSceneLoads();
        bannerView = banner;
    }

    /// <summary>Removes the banner when one exists; the reference in <see cref="bannerView"/> stays.</summary>
    public void DestroyBannerAd()
    {
        if (bannerView.Exists()) bannerView!.Destroy();
    }

    /// <summary>The ad-removal offer; the house network has no rewarded interstitial to show yet.</summary>
    public void ShowRewardedInterstitialAd() => Log.Info("Rewarded interstitial ad is not ready yet.");
}
