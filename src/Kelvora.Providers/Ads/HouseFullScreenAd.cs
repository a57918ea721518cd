using Kelvora.Game.Platform;

namespace Kelvora.Providers.Ads;

/// <summary>
/// What the three full-screen formats share: one load, one show of the promotion as an overlay, then
/// the ad is spent. Loads finish on the network's thread; shows begin on the main thread.
/// </summary>
internal abstract class HouseFullScreenAd(HouseMobileAds network, string adUnitId, OverlayKind kind)
{
    private enum State { New, Loading, Loaded, Showing, Spent, Destroyed }

    private volatile State _state = State.New;
    private Promotion? _promotion;
    private AdOverlay? _overlay;

    public bool IsLoaded() => _state == State.Loaded;

    /// <summary>Starts a load; <paramref name="finished"/> gets null for an ad, else the error, on the network's thread.</summary>
    protected void BeginLoad(Action<AdError?> finished)
    {
        var outcome = network.LoadOutcome(adUnitId);
        _promotion = network.NextPromotion();
        _state = State.Loading;
        network.Callbacks.Post(() =>
        {
            if (_state == State.Destroyed) return;
            _state = outcome == null ? State.Loaded : State.New;
            finished(outcome);
        }, network.Options.LoadSeconds);
    }

    /// <summary>Shows the loaded ad, or tells <paramref name="failed"/> why not; the handlers run on the network's thread.</summary>
    protected void BeginShow(Action<AdError> failed, Action opened, Action<Reward>? rewarded, Action closed)
    {
        if (_state != State.Loaded)
        {
            network.Callbacks.Post(() => failed(HouseMobileAds.NotReady));
            return;
        }
        if (network.Options.Fill == AdFill.FailToPresent)
        {
            _state = State.Spent;
            network.Callbacks.Post(() => failed(HouseMobileAds.PresentError));
            return;
        }
        _state = State.Showing;
        var options = network.Options;
        var reward = new Reward("ad-free", 1);
        _overlay = AdOverlay.Open(network.Runtime, new OverlayPlan(kind, _promotion!, options.CountdownSeconds, network.ServesTestAds)
        {
            SkipsAfter = options.Fill == AdFill.Skip ? Math.Min(1, options.CountdownSeconds / 2) : null,
            Shown = () => network.Callbacks.Post(opened),
            Completed = () => { if (rewarded != null) network.Callbacks.Post(() => rewarded(reward)); },
            Closed = _ =>
            {
                _state = State.Spent;
                _overlay = null;
                network.Callbacks.Post(closed);
            },
        });
    }

    public void Destroy()
    {
        _state = State.Destroyed;
        _overlay?.Remove();
        _overlay = null;
    }
}

/// <summary>The formats with load events: the interstitial and the rewarded ad.</summary>
internal abstract class HouseEventsAd(HouseMobileAds network, string adUnitId, OverlayKind kind)
    : HouseFullScreenAd(network, adUnitId, kind), IAdEvents
{
    public event Action? AdLoaded;
    public event Action<AdError>? AdFailedToLoad;
    public event Action? AdOpening;
    public event Action? AdClosed;

    public void LoadAd(AdRequest request) => BeginLoad(error =>
    {
        if (error == null) AdLoaded?.Invoke();
        else AdFailedToLoad?.Invoke(error);
    });

    protected void Opening() => AdOpening?.Invoke();
    protected void Closed() => AdClosed?.Invoke();
}

internal sealed class HouseInterstitialAd(HouseMobileAds network, string adUnitId)
    : HouseEventsAd(network, adUnitId, OverlayKind.Interstitial), IInterstitialAd
{
    // An interstitial has no failed-to-show event: a show that fails is only not seen.
    public void Show() => BeginShow(_ => { }, Opening, null, Closed);
}

internal sealed class HouseRewardedAd(HouseMobileAds network, string adUnitId)
    : HouseEventsAd(network, adUnitId, OverlayKind.Rewarded), IRewardedAd
{
    public event Action<AdError>? AdFailedToShow;
    public event Action<Reward>? UserEarnedReward;

    public void Show() => BeginShow(e => AdFailedToShow?.Invoke(e), Opening, r => UserEarnedReward?.Invoke(r), Closed);
}

internal sealed class HouseRewardedInterstitialAd(HouseMobileAds network, string adUnitId)
    : HouseFullScreenAd(network, adUnitId, OverlayKind.Rewarded), IRewardedInterstitialAd
{
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    public void Load(Action<IRewardedInterstitialAd?, AdError?> done) =>
        BeginLoad(error => done(error == null ? this : null, error));

    public void Show(Action<Reward> rewarded) => BeginShow(e => FullScreenContentFailed?.Invoke(e), () => FullScreenContentOpened?.Invoke(),
        rewarded, () => FullScreenContentClosed?.Invoke());
}
