using System.Net;
using Kelvora.Rooms.Server.Transport;

namespace Kelvora.Rooms.Server;

/// <summary>One connected peer on the server: who it is and where it stands.</summary>
internal sealed class Session(RelayPeer peer, IPAddress address, long connectedMs)
{
    public RelayPeer Peer { get; } = peer;
    /// <summary>What the per-address cap counts: the address, or its /64 for IPv6.</summary>
    public IPAddress Address { get; } = address;
    public string NickName { get; set; } = "";
    public Dictionary<string, int> Properties { get; } = [];
    public ServerRoom? Room { get; set; }
    public int ActorNumber { get; set; }
    /// <summary>Whether the other members were told of its entry, so only then are they told of its leave.</summary>
    public bool EntryTold { get; set; }
    public bool Dropped { get; set; }
    /// <summary>Watches its room: takes no place there, is told what the players are, and may only leave.</summary>
    public bool Spectator { get; set; }
    /// <summary>Its link dropped in a room with others in it: the seat waits for it since then, with no peer behind it.</summary>
    public long KeptSinceMs { get; set; } = -1;
    public bool SeatKept => KeptSinceMs >= 0;
    /// <summary>What takes the seat back after a drop on a server without tickets; given to the seat's holder only.</summary>
    public byte[] SeatToken { get; set; } = [];
    /// <summary>Calls it sent that their object does not list; past the server's bound it is dropped.</summary>
    public int RefusedCalls { get; set; }
    /// <summary>Let too much pile up unacknowledged; dropped once the message in hand is done.</summary>
    public bool Backlogged { get; set; }
    /// <summary>When it last stood outside any room (its connection, or its last leave).</summary>
    public long LobbySinceMs { get; set; } = connectedMs;
    /// <summary>When it entered its room.</summary>
    public long InRoomSinceMs { get; set; }
    /// <summary>When it last sent a message (or entered a room, which starts the count afresh).</summary>
    public long LastMessageMs { get; set; } = connectedMs;
    /// <summary>The ticket it entered a shard with; it fixes the player's name and room.</summary>
    public Tickets.RoomTicket? Ticket { get; set; }
    /// <summary>What waits for its acknowledgements, in packets and bytes.</summary>
    public ReliableBacklog Backlog { get; } = new();

    /// <summary>Past a bound on what it has the server queue for others; dropped at the end of the pass.</summary>
    public bool DropPending { get; set; }
    public readonly RateBucket Messages = new(connectedMs);
    /// <summary>Reliable bytes relayed to its room, by the byte.</summary>
    public readonly RateBucket Relayed = new(connectedMs);
    /// <summary>The state stream's own count: past it a state is dropped, not the session.</summary>
    public readonly RateBucket Stream = new(connectedMs);
    public readonly RateBucket Matchmaking = new(connectedMs);

    public override string ToString() => Room is null ? $"peer {Peer.Id} '{NickName}'"
        : Spectator ? $"spectator {Peer.Id} '{NickName}' of '{Room.Name}'"
        : $"#{ActorNumber:00} '{NickName}' in '{Room.Name}'";
}

/// <summary>
/// A rate limit that counts what arrives against the time it had to arrive in: credit accrues at the allowed
/// rate, up to a few seconds' worth, so a backlog released at once after a stall is paid for by the time it
/// waited, while a steady flood above the rate runs dry. A fresh peer starts with one second's worth.
/// </summary>
internal sealed class RateBucket(long nowMs)
{
    private const int BurstSeconds = 5;
    private long _lastMs = nowMs;
    private double _credit = double.NaN;

    public bool Take(long nowMs, int perSecond, int amount = 1)
    {
        if (double.IsNaN(_credit)) _credit = perSecond;
        _credit = Math.Min(_credit + (nowMs - _lastMs) * perSecond / 1000.0, (double)perSecond * BurstSeconds);
        _lastMs = nowMs;
        if (_credit < amount) return false;
        _credit -= amount;
        return true;
    }
}
