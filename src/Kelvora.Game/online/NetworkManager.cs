using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>The online match's connection manager. So far it answers whether the room is full.</summary>
public class NetworkManager : Behaviour
{
    private static NetworkManager? m_Instance;

    public static NetworkManager? GetI
    {
        get
        {
            if (m_Instance.Exists()) return m_Instance;
            m_Instance = Runtime.Current.FindObjectOfType<NetworkManager>();
            if (m_Instance == null) Runtime.Current.Log.Error("NetworkManager Null Val : ");
            return m_Instance;
        }
    }

    /// <summary>In a room that holds as many players as it takes.</summary>
    public bool IsRoomFull() => GamePlatform.Rooms is { InRoom: true } room && room.PlayerCount == room.MaxPlayers;
}
