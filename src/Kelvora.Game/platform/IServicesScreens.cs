namespace Kelvora.Game.Platform;

/// <summary>
/// The game-services provider's screens, which the game draws over the current scene: the name
/// prompt of a sign-in, the leaderboards and the achievements.
/// </summary>
public interface IServicesScreens
{
    /// <summary>
    /// Asks for a profile name; <paramref name="done"/> gets it trimmed, or null when cancelled. Asked
    /// again with the reason, the field holds what the player <paramref name="typed"/> last.
    /// </summary>
    void AskName(string? error, Action<string?> done, string typed = "");

    /// <summary>The leaderboard screen, first board first; pages are read through <paramref name="load"/>.</summary>
    void ShowLeaderboards(IReadOnlyList<LeaderboardInfo> boards, LeaderboardPageLoader load, string localUserId);

    void ShowAchievements(IReadOnlyList<AchievementState> achievements);

    /// <summary>A short notice for the player, such as a sign-in that could not reach the server.</summary>
    void ShowMessage(string text);
}

/// <summary>A board as the screen names it.</summary>
public sealed record LeaderboardInfo(string Id, string Title);

/// <summary>Reads one page of a board for the screen; the callback runs on the main thread.</summary>
public delegate void LeaderboardPageLoader(string leaderboardId, LeaderboardTimeSpan span, Action<LeaderboardScoreData> done);
