namespace Kelvora.Game.Services;

/// <summary>The leaderboards the match reports to.</summary>
public static class GameServiceIds
{
    public const string leaderboard_rank_single = "leaderboard_rank_single";
    public const string leaderboard_rank_online = "leaderboard_rank_online";
}
