using Kelvora.Rooms;

namespace Kelvora.Game.Platform;

/// <summary>
/// What the match subsystem asks of the room-based multiplayer service. The online issue wires the
/// room client behind it; without one (the solo match, tests) the game is not connected.
/// </summary>
public interface IMultiplayer
{
    /// <summary>Connected to the service (in a room or not).</summary>
    bool IsConnected { get; }

    /// <summary>This device is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>In a room whose player count equals its maximum.</summary>
    bool IsRoomFull { get; }

    void Disconnect();

    /// <summary>Sets the local player's "score" property in the room.</summary>
    void SetLocalPlayerScore(int score);
}

/// <summary>
/// A scene object's replicated view: remote calls sent through it reach the same object on the
/// devices of the room. The networked objects of the online scene carry one.
/// </summary>
public interface IReplicatedView
{
    void Rpc(string method, Receivers receivers, params object[] args);
}
