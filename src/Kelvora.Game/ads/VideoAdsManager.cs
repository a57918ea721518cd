using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Ads;

/// <summary>
/// The second ad network: one rewarded video on request, the fallback of the ad-removal offer. It lives
/// on the ad controller's object, so it lasts the run with it.
/// </summary>
public class VideoAdsManager : Behaviour
{
    /// <summary>1 from the show request until its result, 0 otherwise.</summary>
    public int show;


    public static VideoAdsManager? GetI => SceneInstance.Get<VideoAdsManager>("VideoAdsManager  Null Val : ");

    protected override void OnStart() => Init();

    private void Init()
    {
        string gameId = GamePlatform.Of(Runtime).AdIds.MainGameId;
        Log.Info("Initializing video ads with game id " + gameId);
        GamePlatform.Of(Runtime).VideoAds?.Initialize(gameId, testMode: false);
    }

    public const string NoVideo = "No video to watch right now; try again later.";

    public void ShowAd()
    {
        Log.Info("ShowAd");
        var service = GamePlatform.Of(Runtime).VideoAds;
        if (service == null || !service.IsReady(VideoAdsConfig.RewardedVideoIndex))
        {
            Log.Info("ShowAd not ready");
            Kelvora.Game.Services.Screens.MessageNotice.Open(Runtime, NoVideo);
            return;
        }
        var options = new ShowOptions(HandleShowResult);
        show = 1;
        AdsController.GetI?.DestroyBannerAd();
        service.Show(VideoAdsConfig.RewardedVideoIndex, options);
    }

    private void HandleShowResult(ShowResult result)
    {
        show = 0;
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                AdRemoval.SwitchAdsOff();
                AdRemoval.HideOffer();
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                AdsController.GetI?.RequestBannerAd();
                break;
            default:
                Log.Error("The ad failed to be shown.");
                AdsController.GetI?.RequestBannerAd();
                break;
        }
    }
}
