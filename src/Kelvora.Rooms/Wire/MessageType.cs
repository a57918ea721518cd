namespace Kelvora.Rooms.Wire;

/// <summary>First byte of every message. Client requests and server announcements share one space.</summary>
public enum MessageType : byte
{
    // client → server
    SetNickName = 1,
    SetPlayerProperties = 2,
    SetRoomProperties = 3,
    JoinRandomRoom = 4,
    CreateRoom = 5,
    LeaveRoom = 6,
    Instantiate = 7,
    RequestOwnership = 8,
    Rpc = 9,
    RaiseEvent = 10,
    StreamBatch = 11,
    LoadLevel = 12,
    JoinOrCreateRoom = 13,
    /// <summary>Watch a match in progress on a server without tickets (a shard lets spectators in by ticket).</summary>
    WatchRoom = 14,
    /// <summary>The matches in progress at a level, on a server without tickets.</summary>
    ListMatches = 15,
    /// <summary>Back into the seat a dropped link left, with the seat's token (a shard takes a ticket instead).</summary>
    RejoinRoom = 16,
    /// <summary>Join the room of this name (a private room whose name a friend was given).</summary>
    JoinRoom = 17,

    // server → client
    JoinRandomFailed = 64,
    CreateRoomFailed = 65,
    Joined = 66,
    PlayerEntered = 67,
    PlayerLeft = 68,
    MasterChanged = 69,
    NickNameChanged = 70,
    PlayerPropertiesChanged = 71,
    RoomPropertiesChanged = 72,
    Instantiated = 73,
    ObjectDestroyed = 74,
    OwnershipChanged = 75,
    RpcRelayed = 76,
    EventRelayed = 77,
    StreamRelayed = 78,
    LevelLoaded = 79,
    LeftRoom = 80,
    /// <summary>In a room as a spectator: the room, its players, its objects with their owners and latest states.</summary>
    Watching = 81,
    WatchFailed = 82,
    MatchList = 83,
    RejoinFailed = 84,
    /// <summary>A member's link dropped: its seat is kept for it a while.</summary>
    PlayerDropped = 85,
    /// <summary>A member whose link dropped is back in its seat.</summary>
    PlayerReturned = 86,
    JoinRoomFailed = 87,
}
