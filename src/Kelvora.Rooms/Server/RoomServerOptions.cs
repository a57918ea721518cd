namespace Kelvora.Rooms.Server;

/// <summary>What a room server accepts, and how much it takes before it drops a peer.</summary>
public sealed record RoomServerOptions
{
    public string AppId { get; init; } = new RoomSettings().AppId;
    public string GameVersion { get; init; } = new RoomSettings().GameVersion;
    /// <summary>Messages a peer may send in one second, on average, before it is dropped as a flood.</summary>
    public int MaxMessagesPerSecond { get; init; } = 1000;
    /// <summary>Datagrams an endpoint may send in one second, transport pings and acks included; past it they are dropped
    /// unread (the session is not: the datagrams may be anyone's, written with its address).</summary>
    public int MaxDatagramsPerSecond { get; init; } = 2000;
    /// <summary>Room searches and creations a peer may ask for in one second.</summary>
    public int MaxMatchmakingPerSecond { get; init; } = 10;
    /// <summary>Room names that lead nowhere one address may try at once, and how soon it may try one more: a private
    /// room's name is its secret, so nobody may walk through the names looking for one.</summary>
    public int WrongRoomNamesBurst { get; init; } = 10;
    public TimeSpan WrongRoomNameRefill { get; init; } = TimeSpan.FromSeconds(6);
    /// <summary>Reliable packets that may wait for one peer's acknowledgements; a peer that lets more pile up is dropped.</summary>
    public int MaxQueuedPackets { get; init; } = 4096;
    /// <summary>Bytes that may wait for one peer's acknowledgements. The most an honest joiner is sent at once (a room of
    /// 16 members with 32 properties each and 512 objects) is about 100 KB; a peer that lets more than this pile up is dropped.</summary>
    public int MaxQueuedBytes { get; init; } = 256 * 1024;
    /// <summary>Reliable bytes one member may have the server relay to the others in one second, on average (a burst of a
    /// few seconds' worth is let through). The game sends a few kilobytes a second; a member past it is dropped, so no
    /// receiver's queue fills with what it sent.</summary>
    public int MaxRelayedBytesPerSecond { get; init; } = 32 * 1024;
    /// <summary>Bytes of one member's that may wait for another member's acknowledgements while that one keeps
    /// acknowledging; past it the sender is dropped, not the receiver. Kept small enough that a full room of senders
    /// stays under <see cref="MaxQueuedBytes"/>.</summary>
    public int MaxQueuedBytesPerSender { get; init; } = 16 * 1024;
    public int MaxPeers { get; init; } = 4096;
    /// <summary>Sessions one remote address (an IPv6 /64 counts as one) may hold, so one host cannot take every slot;
    /// a household or a small shared NAT fits well under it. A benchmark running every client on loopback raises it.</summary>
    public int MaxPeersPerAddress { get; init; } = 16;
    /// <summary>Silence after which a peer counts as gone, and its room is told it left.</summary>
    public int TimeoutMs { get; init; } = RoomSettings.DefaultTimeoutMs;
    /// <summary>How long a room keeps the seat of a member whose link went quiet (never one that left or was dropped), for
    /// it to come back to; 0 keeps none. Meanwhile the others are told it dropped, and the seat is no free place.</summary>
    public int SeatKeptMs { get; init; } = RoomSettings.SeatKeptMs;
    /// <summary>How long a session may stay connected without being in a room. The game searches or creates a room the
    /// moment it connects, and leaves the server with its room; a session that does neither holds a slot for nobody.</summary>
    public int LobbyTimeoutMs { get; init; } = 20_000;
    /// <summary>How long a session in a room may send no message at all (transport pings do not count). In a match the
    /// game streams its player ten times a second; the one quiet time is the team screen, where a player waits alone for
    /// an opponent with the game sending nothing. Three minutes lets that wait run long while a session that only
    /// pings gives its slot back within minutes.</summary>
    public int RoomIdleTimeoutMs { get; init; } = 180_000;
    /// <summary>
    /// Set on a shard behind the matchmaker: peers enter only with a ticket it signed with this key, straight into
    /// the ticket's room, and may not search or create rooms themselves.
    /// </summary>
    public Tickets.TicketSigner? Tickets { get; init; }
    /// <summary>The shard's name in the directory; a ticket names the shard it is for.</summary>
    public string ShardName { get; init; } = "";
    /// <summary>Rooms a shard holds at most; a ticket for a new room past it is refused as ServerFull.</summary>
    /// <summary>Past this share of its thread's time busy over a second, the server says it is full (<see cref="RoomServer.Full"/>).</summary>
    public double FullAtBusyShare { get; init; } = 0.85;

    /// <summary>Past this much waiting in its peers' reliable queues together, the server says it is full too.</summary>
    public long FullAtBacklogBytes { get; init; } = 64L << 20;

    public int MaxRooms { get; init; } = 2048;
    /// <summary>Spectators one room takes at most: each costs the shard a send of everything its players exchange.</summary>
    public int MaxSpectatorsPerRoom { get; init; } = 8;
    /// <summary>Spectators the whole server holds at most. They are not counted among its <see cref="MaxPeers"/>, so watchers
    /// never keep the players of a new match out.</summary>
    public int MaxSpectators { get; init; } = 1024;
    /// <summary>Calls an object does not list that a peer may send before it is dropped. An honest game sends none;
    /// a few are let pass unpunished so one stray call of an older build does not end a match.</summary>
    public int MaxRefusedCalls { get; init; } = 10;
    /// <summary>Reads and writes the socket a datagram to a system call even where batches are to be had (Linux), as
    /// every other system does; a test runs the server so.</summary>
    public bool PortableSockets { get; init; }
    /// <summary>Sees entries, leaves and the calls it names in every room (a match's results, say); none by default.</summary>
    public IRoomWatcher? Watcher { get; init; }
    /// <summary>Receives each line the server logs: rooms opening and closing, players joining and leaving, dropped peers.</summary>
    public Action<string> Log { get; init; } = _ => { };

    public static RoomServerOptions From(RoomSettings settings, Action<string> log) =>
        new() { AppId = settings.AppId, GameVersion = settings.GameVersion, TimeoutMs = settings.TimeoutMs, MaxPeersPerAddress = settings.SessionsPerAddress,
            MaxSpectatorsPerRoom = settings.SpectatorsPerRoom, Log = log };
}
