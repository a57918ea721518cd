namespace Kelvora.Game.Platform;

/// <summary>
/// Where this device's way into a room stands; the connect screen shows it by name. Through a
/// matchmaker, the search's own steps come between the connection and the room.
/// </summary>
public enum RoomState
{
    Disconnected,
    Connecting,
    ConnectedToServer,
    FindingOpponent,
    /// <summary>A friend match's code is made and handed out: waiting for the friend who types it.</summary>
    WaitingForFriend,
    JoiningRoom,
    CreatingRoom,
    Joined,
    LeavingRoom,
    Disconnecting,
    /// <summary>The link dropped during a match: trying to get back into the room's seat.</summary>
    Reconnecting,
}
