namespace Kelvora.Game.Ads;

/// <summary>
/// The ad units and the test device of the first network and the game ids of the second. The
/// defaults are the game's own; the desktop plugs in those of the settings file (<see cref="Platform.GamePlatform.AdIds"/>).
/// </summary>
public sealed record AdsIdentifiers
{
    /// <summary>The interstitial is the network's public test unit; the other units are the publisher's.</summary>
    public static readonly AdsIdentifiers Defaults = new()
    {
        BannerUnit = "ca-app-pub-6240194783516022/3920871546",
        InterstitialUnit = "ca-app-pub-3940256099942544/1033173712",
        RewardedUnit = "ca-app-pub-6240194783516022/8153067294",
        RewardedInterstitialUnit = "ca-app-pub-6240194783516022/5407318862",
        TestDevice = "3B9F2E61C0A84D7595E1C4A7D8062F13",
        MainGameId = VideoAdsConfig.Main_GameID,
        AltGameId = VideoAdsConfig.Alt_GameID,
    };

    public required string BannerUnit { get; init; }
    public required string InterstitialUnit { get; init; }
    public required string RewardedUnit { get; init; }
    public required string RewardedInterstitialUnit { get; init; }
    public required string TestDevice { get; init; }
    public required string MainGameId { get; init; }
    public required string AltGameId { get; init; }
}
