namespace Kelvora.Game.Platform;

/// <summary>The load and screen events the banner, the interstitial and the rewarded ad share.</summary>
public interface IAdEvents
{
    event Action? AdLoaded;
    event Action<AdError>? AdFailedToLoad;
    event Action? AdOpening;
    event Action? AdClosed;
}

/// <summary>A banner view: it shows itself once loaded, and is gone from the screen once destroyed.</summary>
public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);
    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd : IAdEvents
{
    event Action<AdError>? AdFailedToShow;
    event Action<Reward>? UserEarnedReward;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A loaded rewarded interstitial, shown once.</summary>
public interface IRewardedInterstitialAd
{
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<AdError>? FullScreenContentFailed;

    /// <summary>Shows the ad; <paramref name="rewarded"/> is called when it was watched to the reward.</summary>
    void Show(Action<Reward> rewarded);
    void Destroy();
}
