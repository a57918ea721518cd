namespace Kelvora.Providers.Ads;

/// <summary>What a house network answers to every request, so each path of the game can be seen.</summary>
public enum AdFill
{
    /// <summary>Ads load and show.</summary>
    Fill,
    /// <summary>Loads answer that there is no ad to show.</summary>
    NoFill,
    /// <summary>Loads fail with an error.</summary>
    FailToLoad,
    /// <summary>Ads load, but a full-screen ad fails when it is shown.</summary>
    FailToPresent,
    /// <summary>Full-screen ads show and close themselves before their end, as a player who skips.</summary>
    Skip,
}

/// <summary>How the first network behaves: its fill, how long a load takes and how long a full-screen ad runs.</summary>
public sealed record HouseAdsOptions(AdFill Fill = AdFill.Fill, double LoadSeconds = 0.6, double CountdownSeconds = 5);

/// <summary>How the video network behaves: its fill, how long a video takes to load and to play.</summary>
public sealed record HouseVideoOptions(AdFill Fill = AdFill.Fill, double LoadSeconds = 1, double VideoSeconds = 10);
