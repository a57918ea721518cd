namespace Kelvora.Game.Ads;

/// <summary>The video network's identifiers; the game ids are the defaults that ads.json may replace.</summary>
public static class VideoAdsConfig
{
    public const string Main_GameID = "4718325";
    public const string Alt_GameID = "4718324";
    public const string RewardedVideoIndex = "RewardedVideo";
    public const string SkipVideoIndex = "video";
}
