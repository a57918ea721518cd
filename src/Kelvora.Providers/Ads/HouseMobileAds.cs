using System.Text.RegularExpressions;
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Providers.Ads;

/// <summary>
/// The first ad network as a house network: it serves the game's own promotions as a banner and as
/// full-screen interstitial, rewarded and rewarded-interstitial ads. Its widgets are made and changed on
/// the main thread; its handlers are called from a thread of its own, as a real SDK's may be.
/// </summary>
public sealed partial class HouseMobileAds : IMobileAds, IAdsMainThread, IDisposable
{
    internal static readonly AdError NotReady = new(0, "The ad has not loaded.");
    internal static readonly AdError NoFillError = new(3, "No fill.");
    internal static readonly AdError LoadError = new(2, "Network error: the ad could not be fetched.");
    internal static readonly AdError PresentError = new(4, "The ad failed to present full-screen content.");

    private readonly PromotionRotation _promotions = new();

    public HouseMobileAds(Runtime runtime, HouseAdsOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new HouseAdsOptions();
        Callbacks = new CallbackThread("house ads", e => runtime.RunOnMainThread(() => runtime.Log.Error($"an ad handler failed: {e}")));
    }

    internal Runtime Runtime { get; }
    internal CallbackThread Callbacks { get; }

    /// <summary>Read when a load or a show begins; may be changed between them.</summary>
    public HouseAdsOptions Options { get; set; }

    public bool PausesAppDuringFullScreenAds { get; private set; }
    public RequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>A desktop counts as the simulator, so its ads are marked as test ads once that device is listed.</summary>
    internal bool ServesTestAds => RequestConfiguration?.TestDeviceIds.Contains("SIMULATOR") == true;

    public IAdsMainThread MainThread => this;

    public void ExecuteInUpdate(Action action) => Runtime.RunOnMainThread(action);

    // The desktop is not the second phone platform: nothing to pause, but the wish is kept.
    public void PauseAppDuringFullScreenAds(bool pause) => PausesAppDuringFullScreenAds = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    // Nothing to fetch at start-up: it completes at once, before anyone could start a match.
    public void Initialize(Action<InitializationStatus> done) =>
        Callbacks.Post(() => done(new InitializationStatus(new Dictionary<string, bool> { ["HouseAds"] = true })));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBannerView(this, adUnitId, size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new HouseRewardedAd(this, adUnitId);

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> done) =>
        new HouseRewardedInterstitialAd(this, adUnitId).Load(done);

    /// <summary>Waits until every handler posted so far has been called (tests, and a clean exit).</summary>
    public bool WaitForCallbacks(TimeSpan timeout) => Callbacks.WaitUntilIdle(timeout);

    internal Promotion NextPromotion() => _promotions.Next();

    /// <summary>What a load begun now will answer: null for an ad, else the error.</summary>
    internal AdError? LoadOutcome(string adUnitId)
    {
        if (!AdUnitForm().IsMatch(adUnitId)) return new AdError(1, $"Invalid request: '{adUnitId}' is not an ad unit id.");
        return Options.Fill switch
        {
            AdFill.NoFill => NoFillError,
            AdFill.FailToLoad => LoadError,
            _ => null,
        };
    }

    [GeneratedRegex(@"^ca-app-pub-\d{16}/\d{10}$")]
    private static partial Regex AdUnitForm();

    public void Dispose() => Callbacks.Dispose();
}
