using Kelvora.Rooms.Tickets;
using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Server;

// A shard behind the matchmaker: a peer enters with a ticket, straight into the ticket's room, as the ticket's
// player in the ticket's role. A ticket is good for one place, until it expires, on the shard it names, for the device
// that answers the shard's cookie under the ticket's key.
public sealed partial class RoomServer
{
    private readonly Dictionary<string, long> _usedTickets = [];
    // By endpoint: the transport may raise the connection inside the accept that makes the peer.
    private readonly Dictionary<System.Net.IPEndPoint, RoomTicket> _admitted = [];

    private bool ByTicket => _options.Tickets is not null;

    /// <summary>None when the ticket admits its holder now; otherwise the cause to refuse with, and why (for the log).</summary>
    private (DisconnectCause Cause, string Why, RoomTicket? Ticket) CheckTicket(Handshake handshake)
    {
        if (handshake.Ticket is null || handshake.Answer is null || handshake.Cookie is null) return (DisconnectCause.TicketRefused, "no ticket", null);
        var ticket = _options.Tickets!.Read(handshake.Ticket);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The seat this ticket entered, when its room still holds it: the way back after a drop, however long the match ran.
        bool ownSeat = ticket is not null && SeatOf(ticket) is not null;
        string? why = ticket is null ? "forged or damaged ticket"
            : ticket.ExpiresUnixMs <= now && !ownSeat ? "expired ticket"
            : ticket.Shard != _options.ShardName ? $"ticket for shard '{ticket.Shard}'"
            // The cookie, checked already, is the challenge: bound to this sender's address, it is answered only by the key's holder.
            : !TicketProof.Answers(handshake.Answer, ticket.Key, handshake.Cookie) ? "ticket of another player, or an answer to another's cookie"
            // used, its holder may come back to its own place while the room holds it (a game that crashed, say)
            : _usedTickets.ContainsKey(Convert.ToHexString(ticket.Id)) && !_rooms.ContainsKey(ticket.Room) ? "ticket used already"
            : null;
        if (why is not null) return (DisconnectCause.TicketRefused, why, null);
        if (ticket!.Spectator)
        {
            // A spectator opens no room and takes no place: the match must be there, with a seat for one more watcher.
            if (!_rooms.TryGetValue(ticket.Room, out var watched)) return (DisconnectCause.TicketRefused, "the match to watch is over", null);
            if (NoSeatFor(watched) is { } full) return (DisconnectCause.ServerFull, full, null);
            return (DisconnectCause.None, "", ticket);
        }
        if (_rooms.TryGetValue(ticket.Room, out var room))
        {
            if (!ownSeat && room.Members.Find(m => m.ActorNumber == ActorOf(ticket)) is { } holder)
                return holder.Ticket is { } entered && entered.Id.AsSpan().SequenceEqual(ticket.Id)
                    ? (DisconnectCause.SeatHeld, "its seat is still held by its old link", null)
                    : (DisconnectCause.TicketRefused, "that place in the room is taken", null);
        }
        else if (_rooms.Count >= _options.MaxRooms) return (DisconnectCause.ServerFull, "no room for another match", null);
        return (DisconnectCause.None, "", ticket);
    }

    /// <summary>The seat of the ticket's room kept for the one who entered with this very ticket, after its link dropped.</summary>
    private Session? SeatOf(RoomTicket ticket) =>
        _rooms.TryGetValue(ticket.Room, out var room)
            ? room.Members.Find(m => m.SeatKept && m.ActorNumber == ActorOf(ticket) && m.Ticket is { } entered && entered.Id.AsSpan().SequenceEqual(ticket.Id))
            : null;

    /// <summary>The ticket decides the actor number: the master is 1, the other 2, whoever arrives first.</summary>
    private static int ActorOf(RoomTicket ticket) => ticket.Master ? 1 : 2;

    private void Admit(System.Net.IPEndPoint endPoint, RoomTicket ticket)
    {
        _usedTickets[Convert.ToHexString(ticket.Id)] = ticket.ExpiresUnixMs;
        _admitted[new System.Net.IPEndPoint(endPoint.Address, endPoint.Port)] = ticket;
    }

    /// <summary>Forgets used tickets once they would be refused as expired anyway.</summary>
    private void ForgetExpiredTickets()
    {
        if (_usedTickets.Count == 0) return;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (id, expires) in _usedTickets)
            if (expires <= now) _usedTickets.Remove(id);
    }

    private void EnterByTicket(Session session)
    {
        if (!_admitted.Remove(new System.Net.IPEndPoint(session.Peer.Address, session.Peer.Port), out var ticket)) return;
        session.Ticket = ticket;
        if (ticket.Name.Length > 0) session.NickName = ticket.Name;
        if (ticket.Spectator)
        {
            // the match may have ended between the check and the connection
            if (_rooms.TryGetValue(ticket.Room, out var watched) && NoSeatFor(watched) is null) Watch(session, watched);
            else Drop(session, DisconnectCause.TicketRefused, "the match it came to watch is over");
            return;
        }
        if (SeatOf(ticket) is { } seat)
        {
            TakeSeat(session, seat);
            return;
        }
        if (!_rooms.TryGetValue(ticket.Room, out var room))
        {
            // Not listed: nobody finds a matched room by searching.
            room = new ServerRoom(ticket.Room, 2, isVisible: false, isOpen: true,
                new Dictionary<string, int> { ["level"] = ticket.Level }, ["level"]) { MasterActor = 1 };
            _rooms.Add(room.Name, room);
            LogLimited("Room opened", $"Room '{room.Name}' opened by ticket for level {ticket.Level}");
        }
        Join(session, room, created: ticket.Master, actor: ActorOf(ticket));
    }
}
