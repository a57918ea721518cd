using Kelvora.Game.Platform;

namespace Kelvora.Game.Services;

/// <summary>
/// The game's one doorway to the game-services provider (Part 5.1). This first surface carries what
/// the match needs: the signed-in test, the user name and leaderboard reports. Without a provider
/// the user is not signed in.
/// </summary>
public sealed class GameServicesBinder
{
    private static GameServicesBinder? inst;

    private GameServicesBinder() { }

    public static GameServicesBinder Inst => inst ??= new GameServicesBinder();

    private static IGameServicesProvider? Provider => GamePlatform.GameServices;

    public bool Authenticated => Provider?.IsAuthenticated ?? false;

    public bool Connected => Authenticated;

    public string UserName => Connected ? Provider!.LocalUserName : "@Tolvane2";

    /// <summary>Reports a score to a leaderboard; the callback, when given, gets the success flag.</summary>
    public void ReportLeaderboard(string leaderboardId, long score, Action<bool>? callback)
    {
        var provider = Provider;
        if (provider == null)
        {
            callback?.Invoke(false);
            return;
        }
        provider.ReportScore(leaderboardId, score, ok => callback?.Invoke(ok));
    }
}
