/*
 * Simulates a video ad network by the clock. Initialize starts a load, which only sets the time
 * from which IsReady may answer true. Show opens an overlay with the next promotion, and closing
 * it starts the next load before the result is given. Both placements share this state, so one
 * video on screen makes neither ready.
 */
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Providers.Ads;

/// <summary>
/// The video network as a house network: a video of the game's own promotions in each placement. It
/// works on the main thread only and gives every result there.
/// </summary>
public sealed class HouseVideoAds(Runtime runtime, HouseVideoOptions? options = null) : IVideoAds
{
    private static readonly string[] Placements = ["RewardedVideo", "video"];

    private readonly PromotionRotation _promotions = new();
    private bool _initialised, _showing, _testMode;
    private double _readyAt;

    /// <summary>Read when a load or a show begins.</summary>
    public HouseVideoOptions Options { get; set; } = options ?? new HouseVideoOptions();

    public void Initialize(string gameId, bool testMode)
    {
        // All is true for an empty string, so the length needs its own test. A refused id returns
        // before _initialised is set.
        if (gameId.Length == 0 || !gameId.All(char.IsAsciiDigit))
        {
            runtime.Log.Error($"Video ads: '{gameId}' is not a game id; no videos this run");
            return;
        }
        _initialised = true;
        _testMode = testMode;
        LoadVideo();
    }

    /// <summary>
    /// FailToPresent counts as ready here, so that the failure comes from Show.
    /// </summary>
    public bool IsReady(string placementId) =>
        _initialised && !_showing && Array.IndexOf(Placements, placementId) >= 0
        && Options.Fill is AdFill.Fill or AdFill.FailToPresent or AdFill.Skip
        && runtime.Time.RealTime >= _readyAt;

    public void Show(string placementId, ShowOptions options)
    {
        if (!IsReady(placementId) || Options.Fill == AdFill.FailToPresent)
        {
            runtime.RunOnMainThread(() => options.resultCallback(ShowResult.Failed));
            return;
        }
        _showing = true;
        var settings = Options;
        // SkipsAfter is half the video's length, capped at 1.5: a length of 2 gives 1, a length of
        // 10 gives 1.5.
        AdOverlay.Open(runtime, new OverlayPlan(OverlayKind.Video, _promotions.Next(), settings.VideoSeconds, _testMode)
        {
            SkipsAfter = settings.Fill == AdFill.Skip ? Math.Min(1.5, settings.VideoSeconds / 2) : null,
            Closed = finished =>
            {
                // Cleared and reloaded before the callback, so a handler that asks IsReady already
                // meets the new load's wait.
                _showing = false;
                LoadVideo();
                options.resultCallback(finished ? ShowResult.Finished : ShowResult.Skipped);
            },
        });
    }

    private void LoadVideo()
    {
        _readyAt = runtime.Time.RealTime + Options.LoadSeconds;
        if (Options.Fill == AdFill.NoFill) runtime.Log.Info("Video ads: no video to fill the placements");
        else if (Options.Fill == AdFill.FailToLoad) runtime.Log.Error("Video ads: the videos could not be loaded");
    }
}
