using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Ads;

/// <summary>The first ad network's controller. For now it shows the house banner strip at the top of the screen.</summary>
public class AdsController : Behaviour
{
    /// <summary>The banner on screen, if any; destroying it leaves the reference.</summary>
    public GameObject? bannerView;

    private static AdsController? m_Instance;

    public static AdsController? GetI
    {
        get
        {
            if (m_Instance.Exists()) return m_Instance;
            m_Instance = Runtime.Current.FindObjectOfType<AdsController>();
            if (m_Instance == null) Runtime.Current.Log.Error("AdsController  Null Val : ");
            return m_Instance;
        }
    }

    public void RequestBannerAd()
    {
        Log.Info("RequestBannerAd");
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
        bannerView = banner;
    }
}
