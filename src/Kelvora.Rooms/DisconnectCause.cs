namespace Kelvora.Rooms;

/// <summary>Why a client lost its connection; the names are what logs show.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ServerUnreachable = 1,
    TimedOut = 2,
    ServerShutdown = 3,
    RefusedIdentity = 4,
    RefusedVersion = 5,
    ProtocolError = 6,
    MessageRateExceeded = 7,
    DisconnectedByClient = 8,
    DisconnectedByServer = 9,
    /// <summary>In a room, sent nothing for longer than the server allows.</summary>
    IdleInRoom = 10,
    /// <summary>Refused: the address already holds as many sessions as the server allows it.</summary>
    TooManySessions = 11,
    /// <summary>Refused: the server holds as many sessions as it takes, or (a shard) as many rooms, when a new match arrives.</summary>
    ServerFull = 12,
    /// <summary>The shard refused the matchmaker's ticket: forged, expired, used already, or not this holder's or this shard's.</summary>
    TicketRefused = 13,
    /// <summary>Told by the game's room session, never sent by a server: the matchmaker found no match.</summary>
    MatchmakingFailed = 14,
    /// <summary>Kept calling methods the objects of its room do not list as remote calls.</summary>
    RefusedCalls = 15,
    /// <summary>After a drop, the room no longer held this client's seat (it waited too long, or the room closed).</summary>
    SeatLost = 16,
    /// <summary>Refused for now: the seat this client comes back to is still held by its old link, which has not timed out yet.</summary>
    SeatHeld = 17,
}
