using Kelvora.Game.Platform;

namespace Kelvora.Game.Services;

/// <summary>
/// The game's one doorway to the game-services provider: the signed-in test and leaderboard
/// reports. Without a provider plugged in the user is not signed in.
/// </summary>
public sealed class GameServicesBinder
{
    private static GameServicesBinder? inst;

    private GameServicesBinder() { }

    public static GameServicesBinder Inst => inst ??= new GameServicesBinder();

    public bool Authenticated => GamePlatform.Services?.LocalUser.Authenticated ?? false;

    public bool Connected => Authenticated;

    /// <summary>The signed-in name, or "@Tolvane2" for a player who is not signed in.</summary>
    public string UserName => GamePlatform.Services?.LocalUser is { Authenticated: true } user ? user.userName : "@Tolvane2";

    /// <summary>Reports a score to a leaderboard; the callback, when given, gets the provider's success flag.</summary>
    public void ReportLeaderboard(string leaderboardId, long score, Action<bool>? callback)
    {
        var provider = GamePlatform.Services;
        if (provider == null)
        {
            callback?.Invoke(false);
            return;
        }
        provider.ReportScore(leaderboardId, score, ok => callback?.Invoke(ok));
    }
}
