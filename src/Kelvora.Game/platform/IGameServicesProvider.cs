namespace Kelvora.Game.Platform;

/// <summary>
/// The game-services provider as the binder (Part 5.1) sees it. This is the part the match needs;
/// the game-services issue adds sign-in, saved games, achievements and events.
/// </summary>
public interface IGameServicesProvider
{
    /// <summary>The local user is signed in.</summary>
    bool IsAuthenticated { get; }

    string LocalUserName { get; }

    /// <summary>Reports a score; the callback gets the provider's success flag.</summary>
    void ReportScore(string leaderboardId, long score, Action<bool> done);
}
