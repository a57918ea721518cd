namespace Kelvora.Game.Platform;

/// <summary>The game-services provider: sign-in state and leaderboard reports.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    void ReportScore(string leaderboardId, long score, Action<bool> done);
}
