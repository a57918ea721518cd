using Kelvora.Engine.Core;

namespace Kelvora.Game.Platform;

/// <summary>What the match asks of the online room it plays in.</summary>
public interface IRoomSession
{
    bool IsConnected { get; }
    bool InRoom { get; }
    bool IsMasterClient { get; }
    int PlayerCount { get; }
    int MaxPlayers { get; }
    /// <summary>This device watches the room's match: it is no player there, owns nothing and sends nothing.</summary>
    bool IsSpectator => false;

    void Disconnect();

    /// <summary>Publishes the local player's online score to the room ("score").</summary>
    void SetLocalScore(int score);

    /// <summary>Calls a method on a replicated object, on every device or only on the others.</summary>
    void Rpc(GameObject target, string method, bool toAll, params object[] args);
}
