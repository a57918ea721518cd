namespace Kelvora.Game.Platform;

/// <summary>
/// The first ad network's SDK: start-up, the request configuration and the four formats. The SDK may
/// call every handler and raise every event on a thread of its own; work for the game goes through
/// <see cref="MainThread"/>.
/// </summary>
public interface IMobileAds
{
    /// <summary>On the second phone platform, pauses the application while full-screen content shows.</summary>
    void PauseAppDuringFullScreenAds(bool pause);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the SDK; <paramref name="done"/> is called once, whatever the outcome.</summary>
    void Initialize(Action<InitializationStatus> done);

    IAdsMainThread MainThread { get; }

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);

    /// <summary>Loads a rewarded interstitial; <paramref name="done"/> gets the ad or the error.</summary>
    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> done);
}

/// <summary>Runs work during the next frame of the game's main thread; safe to call from any thread.</summary>
public interface IAdsMainThread
{
    void ExecuteInUpdate(Action action);
}
