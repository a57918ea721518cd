namespace Kelvora.Game.Services;

/// <summary>The identifiers of the game's two leaderboards at the game-services provider.</summary>
public static class GameServicesIds
{
    public const string leaderboard_rank_online = "CgkIkelvoraEAIQAg";
    public const string leaderboard_rank_single = "CgkIkelvoraEAIQAQ";
}
