using Kelvora.Game.Platform;

namespace Kelvora.Game.Services;

/// <summary>The game's one door to the game-services provider; not signed in while none is plugged in.</summary>
public sealed class GameServicesBinder
{
    public static GameServicesBinder Inst { get; } = new();

    private GameServicesBinder() { }

    public bool Connected => GamePlatform.Services?.IsSignedIn ?? false;

    /// <summary>Reports a score; nothing is sent or queued while not signed in.</summary>
    public void ReportLeaderboard(string id, long score, Action<bool> done)
    {
        if (!Connected) return;
        GamePlatform.Services!.ReportScore(id, score, done);
    }
}
