using System.Globalization;
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Ads;

/// <summary>
/// The first ad network: one banner at the top of the screen, an interstitial, a rewarded ad and the
/// rewarded interstitial that is the ad-removal offer. One object of the menu lives for the whole run,
/// since the banner it owns outlives the scene that asked for it (the kick-off of the next scene
/// removes it); copies made by later loads of the menu remove themselves at creation.
/// </summary>
public class AdsController : Behaviour
{
    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;

    /// <summary>Written by the SDK's own thread as well (load, dismissal, failure to present).</summary>
    public volatile IRewardedInterstitialAd? rewardedInterstitialAd;

    // Raised in the SDK's call, which may be on its own thread.
    public NotificationEvent OnAdLoadedEvent = new();
    public NotificationEvent OnAdFailedToLoadEvent = new();
    public NotificationEvent OnAdOpeningEvent = new();
    public NotificationEvent OnAdFailedToShowEvent = new();
    public NotificationEvent OnUserEarnedRewardEvent = new();
    public NotificationEvent OnAdClosedEvent = new();

    public static AdsController? GetI => SceneInstance.Get<AdsController>("AdsController  Null Val : ");

    // Looked up on first use: the menu asks for a banner at its creation, before this object starts.
    private IMobileAds? _sdk;
    private IMobileAds? Sdk => _sdk ??= GamePlatform.Of(Runtime).MobileAds;
    private AdsIdentifiers Ids => GamePlatform.Of(Runtime).AdIds;

    protected override void OnCreate()
    {
        if (SceneInstance.Cached<AdsController>(Runtime) is { } first && first != this)
        {
            GameObject.Destroy();
            return;
        }
        SceneInstance.Remember(this);
        GameObject.KeepAcrossSceneLoads();
    }

    protected override void OnStart()
    {
        if (Sdk is not { } sdk)
        {
            Log.Info("AdsController: no ad network is plugged in; no ads this run");
            return;
        }
        sdk.PauseAppDuringFullScreenAds(true);
        sdk.SetRequestConfiguration(new RequestConfiguration(TagForChildDirectedTreatment.Unspecified, ["SIMULATOR", Ids.TestDevice]));
        sdk.Initialize(_ => sdk.MainThread.ExecuteInUpdate(() =>
        {
            Log.Info("Initialization complete");
            RequestBannerAd();
        }));
        RequestAndLoadRewardedInterstitialAd();
    }

    private static AdRequest NewRequest()
    {
        var request = new AdRequest();
        request.Keywords.Add("game");
        return request;
    }

    private void OnMainThread(Action work) => Sdk!.MainThread.ExecuteInUpdate(work);

    private void Attach(IAdEvents ad)
    {
        ad.AdLoaded += OnAdLoadedEvent.Invoke;
        ad.AdFailedToLoad += _ => OnAdFailedToLoadEvent.Invoke();
        ad.AdOpening += OnAdOpeningEvent.Invoke;
        ad.AdClosed += OnAdClosedEvent.Invoke;
    }

    // ---- banner -------------------------------------------------------------------------------

    /// <summary>
    /// Replaces the banner with a new one and loads it: at the top of the menu, at the bottom of a
    /// match scene, whose scoreboard and clock hold the top of the screen.
    /// </summary>
    public void RequestBannerAd()
    {
        Log.Info("Requesting Banner Ad.");
        if (Sdk == null) return;
        bannerView?.Destroy();
        var position = Runtime.Scenes.ActiveSceneName is Scenes.GameScenes.SoloMatch or Scenes.GameScenes.OnlineMatch
            ? AdPosition.Bottom : AdPosition.Top;
        bannerView = Sdk.CreateBanner(Ids.BannerUnit, AdSize.Banner, position);
        Attach(bannerView);
        bannerView.LoadAd(NewRequest());
    }

    /// <summary>Removes the banner from the screen; the reference in <see cref="bannerView"/> stays.</summary>
    public void DestroyBannerAd() => bannerView?.Destroy();

    // ---- interstitial -------------------------------------------------------------------------

    public void RequestAndLoadInterstitialAd()
    {
        Log.Info("Requesting Interstitial Ad.");
        if (Sdk == null) return;
        interstitialAd?.Destroy();
        interstitialAd = Sdk.CreateInterstitial(Ids.InterstitialUnit);
        Attach(interstitialAd);
        interstitialAd.LoadAd(NewRequest());
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else Log.Info("Interstitial ad is not ready yet");
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    // ---- rewarded -----------------------------------------------------------------------------

    public void RequestAndLoadRewardedAd()
    {
        Log.Info("Requesting Rewarded Ad.");
        if (Sdk == null) return;
        // The previous one is left to the SDK.
        rewardedAd = Sdk.CreateRewarded(Ids.RewardedUnit);
        Attach(rewardedAd);
        rewardedAd.AdFailedToShow += _ => OnAdFailedToShowEvent.Invoke();
        rewardedAd.UserEarnedReward += _ => OnUserEarnedRewardEvent.Invoke();
        rewardedAd.LoadAd(NewRequest());
    }

    /// <summary>Shows the rewarded ad whether or not it has loaded; the SDK reports a show that fails.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd != null) rewardedAd.Show();
        else Log.Info("Rewarded ad is not ready yet.");
    }

    // ---- rewarded interstitial: the ad-removal offer -------------------------------------------

    public void RequestAndLoadRewardedInterstitialAd()
    {
        Log.Info("Requesting Rewarded Interstitial Ad.");
        if (Sdk == null) return;
        Sdk.LoadRewardedInterstitial(Ids.RewardedInterstitialUnit, NewRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                string text = error?.ToString() ?? "no ad";
                OnMainThread(() => Log.Info("RewardedInterstitialAd load failed, error: " + text));
                return;
            }
            rewardedInterstitialAd = ad;
            OnMainThread(() => Log.Info("RewardedInterstitialAd loaded"));
            ad.FullScreenContentOpened += () => OnMainThread(() => Log.Info("Rewarded Interstitial presented."));
            ad.FullScreenContentClosed += () =>
            {
                rewardedInterstitialAd = null;
                OnMainThread(() =>
                {
                    Log.Info("Rewarded Interstitial dismissed.");
                    if (AdRemoval.AdsOn) RequestAndLoadRewardedInterstitialAd();
                });
            };
            ad.FullScreenContentFailed += _ =>
            {
                rewardedInterstitialAd = null;
                OnMainThread(() => Log.Info("Rewarded Interstitial failed to present."));
            };
        });
    }

    /// <summary>The ad-removal offer: the rewarded interstitial, or the video network's video when none is loaded.</summary>
    public void ShowRewardedInterstitialAd()
    {
        var ad = rewardedInterstitialAd;
        if (ad == null)
        {
            Log.Info("Rewarded ad is not ready yet.");
            VideoAdsManager.GetI?.ShowAd();
            return;
        }
        ad.Show(reward => OnMainThread(() =>
        {
            Log.Info("User Rewarded: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
            AdRemoval.SwitchAdsOff();
            bannerView?.Destroy();
            AdRemoval.HideOffer();
        }));
    }
}
