namespace Kelvora.Rooms;

/// <summary>Connection state of a <see cref="Client.RoomClient"/>; the online screens show its name.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToServer,
    JoiningRoom,
    CreatingRoom,
    Joined,
    LeavingRoom,
    Disconnecting,
    /// <summary>The link dropped in a room: trying to get back into the seat the room keeps.</summary>
    Reconnecting,
}
