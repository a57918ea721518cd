using System.Security.Cryptography;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

// A member whose link goes quiet (a train tunnel, a Wi-Fi hiccup) keeps its seat for a while: its room stays full,
// its objects and the master role stay where they are, the others are told it dropped. The same device takes the
// seat back with what admitted it to the seat (the ticket on a shard, the seat's token elsewhere), and the others are
// told it returned; after the wait it leaves as a leaver does. A member that leaves, disconnects or is dropped by the
// server keeps nothing, and a room with nobody live in it closes at once, so a kept seat never outlives its room's
// last player and is never a free place for anyone else.
public sealed partial class RoomServer
{
    public const int SeatTokenBytes = 16;

    private readonly List<Session> _keptSeats = [];

    /// <summary>Seats kept for members whose link dropped, readable from any thread.</summary>
    public int KeptSeats => Volatile.Read(ref _keptSeatCount);
    private int _keptSeatCount;

    /// <summary>Whether the link of a member of this room went quiet rather than closed, and someone live waits for it.</summary>
    private bool KeepsSeat(Session session, DisconnectReason reason) =>
        _options.SeatKeptMs > 0 && !session.Dropped && !session.Spectator && session.Room is { } room
        && reason is DisconnectReason.Timeout or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.Reconnect
        && room.Members.Any(m => m != session && !m.SeatKept);

    private void KeepSeat(Session session, string why)
    {
        var room = session.Room!;
        session.KeptSinceMs = _clock.ElapsedMilliseconds;
        session.Backlog.Clear();
        _keptSeats.Add(session);
        Volatile.Write(ref _keptSeatCount, _keptSeats.Count);
        LogLimited("Seat kept", $"Player {session} dropped ({why}); its seat is kept for {_options.SeatKeptMs / 1000} s");
        Begin(MessageType.PlayerDropped).Int(session.ActorNumber);
        SendToRoom(room, MessageType.PlayerDropped);
    }

    /// <summary>A kept seat is done with: taken back, left, or closed with its room.</summary>
    private void ForgetSeat(Session seat)
    {
        if (!seat.SeatKept) return;
        seat.KeptSinceMs = -1;
        _keptSeats.Remove(seat);
        Volatile.Write(ref _keptSeatCount, _keptSeats.Count);
    }

    /// <summary>Once a second: seats whose player did not come back in time leave as leavers do.</summary>
    private void ExpireSeats(long now)
    {
        foreach (var seat in _keptSeats.Where(s => now - s.KeptSinceMs >= _options.SeatKeptMs).ToList())
            if (seat.Room is not null) Leave(seat, $"did not come back within {_options.SeatKeptMs / 1000} s to");
    }

    /// <summary>The seat a token names in a room: on a server without tickets, the way back after a drop.</summary>
    private void RejoinRoom(Session session, ref WireReader reader)
    {
        string name = reader.Name();
        int actor = reader.Int();
        var token = reader.Bytes(SeatTokenBytes).ToArray();
        reader.End();
        if (!CountMatchmaking(session)) return;
        var seat = !ByTicket && session.Room is null && _rooms.TryGetValue(name, out var room) ? room.Members.Find(m => m.ActorNumber == actor) : null;
        bool own = seat is not null && CryptographicOperations.FixedTimeEquals(seat.SeatToken, token);
        if (!own || !seat!.SeatKept)
        {
            // its own seat, still held by its old link: the device is back before the server noticed it go, and tries again
            string why = ByTicket ? "a shard's seats are taken back by ticket" : own ? "its old link still holds it" : "no such seat, or not its token";
            LogLimited("Refused", $"Refused {session} the seat #{actor:00} of room '{name}': {why}");
            Begin(MessageType.RejoinFailed).Text(ByTicket ? "Rooms on this server are entered by ticket" : own ? "The seat is still held" : "The room no longer holds that seat");
            _writer.Bool(own);
            SendTo(session, MessageType.RejoinFailed);
            return;
        }
        TakeSeat(session, seat);
    }

    /// <summary>
    /// Puts a returning device into its kept seat: the seat's name, properties and ticket are its own again, it is told
    /// the room as a joiner is, and the others that it returned. A device back before the server noticed its old link
    /// die finds its seat still held, and tries again (its old session times out within the transport's timeout).
    /// </summary>
    private void TakeSeat(Session session, Session seat)
    {
        var room = seat.Room!;
        ForgetSeat(seat);
        seat.Room = null;
        session.Room = room;
        session.ActorNumber = seat.ActorNumber;
        session.NickName = seat.NickName;
        session.Properties.Clear();
        foreach (var (key, value) in seat.Properties) session.Properties[key] = value;
        session.Ticket ??= seat.Ticket;
        session.SeatToken = RandomNumberGenerator.GetBytes(SeatTokenBytes);
        session.LastMessageMs = session.InRoomSinceMs = _clock.ElapsedMilliseconds;
        room.Members[room.Members.IndexOf(seat)] = session;
        session.EntryTold = true;
        LogLimited("Player returned", $"Player {session} came back to its seat ({room.Members.Count}/{room.MaxPlayers})");
        SendRoomTo(session, room, created: false, rejoined: true);
        Begin(MessageType.PlayerReturned).Int(session.ActorNumber);
        SendToRoom(room, MessageType.PlayerReturned, except: session);
    }
}
