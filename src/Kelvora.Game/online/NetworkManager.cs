using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>
/// The connection and matchmaking manager of the online scene: it answers whether the room is full.
/// </summary>
public class NetworkManager : Behaviour
{
    private static NetworkManager? m_Instance;

    public static NetworkManager? GetI => SceneInstance.Get(ref m_Instance, "NetworkManager Null Val : ");

    /// <summary>False outside a room; otherwise the room holds its maximum of players.</summary>
    public bool IsRoomFull() => GamePlatform.Rooms is { InRoom: true } room && room.PlayerCount == room.MaxPlayers;
}
