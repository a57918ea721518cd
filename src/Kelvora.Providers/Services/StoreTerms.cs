using Kelvora.Game.Platform;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>The game's services words in the store's: the two sides keep their own types so the store needs no game.</summary>
internal static class StoreTerms
{
    public static BoardSpan ToStore(this LeaderboardTimeSpan span) => span switch
    {
        LeaderboardTimeSpan.Daily => BoardSpan.Daily,
        LeaderboardTimeSpan.Weekly => BoardSpan.Weekly,
        _ => BoardSpan.AllTime,
    };

    public static PageStart ToStore(this LeaderboardStart start) =>
        start == LeaderboardStart.PlayerCentered ? PageStart.PlayerCentered : PageStart.TopScores;

    public static SaveConflictRule ToStore(this ConflictResolutionStrategy strategy) =>
        strategy == ConflictResolutionStrategy.UseLongestPlaytime ? SaveConflictRule.UseLongestPlaytime : SaveConflictRule.UseLastKnownGood;
}
