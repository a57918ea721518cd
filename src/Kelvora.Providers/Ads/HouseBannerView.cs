using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;

namespace Kelvora.Providers.Ads;

/// <summary>A house banner: one of the game's promotions in a strip at the top or the bottom of the screen.</summary>
internal sealed class HouseBannerView(HouseMobileAds network, string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    public const string ObjectName = "BannerView";

    private volatile bool _destroyed;
    private GameObject? _widget;
    private Promotion? _promotion;
    private AdOverlay? _page;

    public event Action? AdLoaded;
    public event Action<AdError>? AdFailedToLoad;
    public event Action? AdOpening;
    public event Action? AdClosed;

    public void LoadAd(AdRequest request)
    {
        var outcome = network.LoadOutcome(adUnitId);
        var promotion = network.NextPromotion();
        network.Callbacks.Post(() =>
        {
            if (_destroyed) return;
            if (outcome != null)
            {
                AdFailedToLoad?.Invoke(outcome);
                return;
            }
            network.ExecuteInUpdate(() => Show(promotion));
            AdLoaded?.Invoke();
        }, network.Options.LoadSeconds);
    }

    public void Destroy()
    {
        _destroyed = true;
        _widget?.Destroy();
        _widget = null;
        _page?.Remove();
        _page = null;
    }

    private void Show(Promotion promotion)
    {
        if (_destroyed) return;
        _widget?.Destroy();
        _promotion = promotion;
        _widget = Build(network.Runtime, promotion);
    }

    // A press on the banner opens the promotion's page over the game, as a real ad opens its landing
    // page; the ad is closed when the player closes the page.
    private void Pressed()
    {
        if (_page != null || _destroyed || _promotion == null) return;
        network.Callbacks.Post(() => AdOpening?.Invoke());
        _page = AdOverlay.Open(network.Runtime, new OverlayPlan(OverlayKind.Page, _promotion, 0, network.ServesTestAds)
        {
            Closed = _ =>
            {
                _page = null;
                network.Callbacks.Post(() => AdClosed?.Invoke());
            },
        });
    }

    private GameObject Build(Runtime rt, Promotion promotion)
    {
        float w = size.Width, h = size.Height;
        var anchor = position == AdPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        var offset = new Vector2(0, position == AdPosition.Top ? -h / 2 : h / 2);
        var root = UiRect.CreateObject(rt, ObjectName, anchor, offset, new Vector2(w, h), null, AdWidgets.BannerOrder);
        var face = root.Add<UiButton>();
        face.AboveDialogs = true; // over the game's dialogs, but not one of their stops
        face.Color = AdWidgets.Darker(promotion.Color, 0.55f);
        face.Clicked += Pressed;

        float icon = h - 12;
        var pictures = promotion.Pictures();
        AdWidgets.Image(rt, "BannerIcon", root, new Vector2(-w / 2 + 8 + icon / 2, 0), new Vector2(icon, icon), pictures[1]);
        float textLeft = -w / 2 + 16 + icon, textWidth = w - 24 - icon - 30;
        var textCentre = textLeft + textWidth / 2;
        AdWidgets.Text(rt, "BannerHeadline", root, new Vector2(textCentre, h * 0.18f), new Vector2(textWidth, h * 0.45f),
            promotion.Headline, h * 0.36f, alignment: Engine.Rendering.TextAnchor.Left);
        AdWidgets.Text(rt, "BannerLine", root, new Vector2(textCentre, -h * 0.22f), new Vector2(textWidth, h * 0.4f),
            promotion.ShortLine, h * 0.26f, new Engine.Rendering.Color(220, 228, 245), Engine.Rendering.TextAnchor.Left);
        AdWidgets.Text(rt, "BannerBadge", root, new Vector2(w / 2 - 17, h / 2 - 9), new Vector2(30, 14),
            network.ServesTestAds ? "TEST" : "AD", 10, new Engine.Rendering.Color(255, 214, 80));
        AdWidgets.Text(rt, "BannerArrow", root, new Vector2(w / 2 - 16, -4), new Vector2(24, 24), ">", h * 0.5f);
        root.KeepAcrossSceneLoads();
        return root;
    }
}
