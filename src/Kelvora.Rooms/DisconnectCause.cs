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
    /// <summary>The shard refused the matchmaker's ticket: forged, expired, used already, or not this holder's or this shard's.</summary>
    TicketRefused = 10,
    /// <summary>The shard had no room left for the match it was handed (it filled after the matchmaker chose it).</summary>
    ServerFull = 11,
}
