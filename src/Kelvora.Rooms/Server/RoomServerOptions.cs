namespace Kelvora.Rooms.Server;

/// <summary>What a room server accepts, and how much it takes before it drops a peer.</summary>
public sealed record RoomServerOptions
{
    public string AppId { get; init; } = new RoomSettings().AppId;
    public string GameVersion { get; init; } = new RoomSettings().GameVersion;
    /// <summary>Messages a peer may send in one second, on average, before it is dropped as a flood.</summary>
    public int MaxMessagesPerSecond { get; init; } = 1000;
    /// <summary>Datagrams a peer may send in one second, transport pings and acks included.</summary>
    public int MaxDatagramsPerSecond { get; init; } = 2000;
    /// <summary>Room searches and creations a peer may ask for in one second.</summary>
    public int MaxMatchmakingPerSecond { get; init; } = 10;
    /// <summary>Reliable packets that may wait for one peer's acknowledgements; a peer that lets more pile up is dropped.</summary>
    public int MaxQueuedPackets { get; init; } = 4096;
    public int MaxPeers { get; init; } = 4096;
    /// <summary>Sessions one remote address (an IPv6 /64 counts as one) may hold, so one host cannot take every slot;
    /// a household or a small shared NAT fits well under it. A benchmark running every client on loopback raises it.</summary>
    public int MaxPeersPerAddress { get; init; } = 16;
    public int TimeoutMs { get; init; } = 10_000;
    /// <summary>How long a session may stay connected without being in a room: long enough for a player who
    /// lingers on a menu between matches, short enough that idle sessions do not hold slots for good.</summary>
    public int LobbyTimeoutMs { get; init; } = 300_000;
    /// <summary>
    /// Set on a shard behind the matchmaker: peers enter only with a ticket it signed with this key, straight into
    /// the ticket's room, and may not search or create rooms themselves.
    /// </summary>
    public Tickets.TicketSigner? Tickets { get; init; }
    /// <summary>The shard's name in the directory; a ticket names the shard it is for.</summary>
    public string ShardName { get; init; } = "";
    /// <summary>Rooms a shard holds at most; a ticket for a new room past it is refused as ServerFull.</summary>
    public int MaxRooms { get; init; } = 2048;
    /// <summary>Receives each line the server logs: rooms opening and closing, players joining and leaving, dropped peers.</summary>
    public Action<string> Log { get; init; } = _ => { };

    public static RoomServerOptions From(RoomSettings settings, Action<string> log) =>
        new() { AppId = settings.AppId, GameVersion = settings.GameVersion, TimeoutMs = settings.TimeoutMs, Log = log };
}
