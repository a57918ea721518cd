using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Tickets;

/// <summary>
/// What the matchmaker hands a player: which shard and room to enter, as whom, in which role, until when. The
/// ticket fixes the master (the two devices never race for it); it is good once, for its own holder only: it
/// carries the hash of a proof only the player's device can make (<see cref="TicketProof"/>).
/// </summary>
public sealed record RoomTicket(string Shard, string Room, string Account, string Name, bool Master, int Level,
    long ExpiresUnixMs, byte[] Id, byte[] ProofHash)
{
    public const int IdBytes = 16;

    internal void Write(WireWriter w)
    {
        w.Text(Shard); w.Text(Room); w.Text(Account); w.Text(Name); w.Bool(Master); w.Int(Level);
        w.Int((int)(ExpiresUnixMs >> 32)); w.Int((int)ExpiresUnixMs);
        w.Raw(Id); w.Raw(ProofHash);
    }

    internal static RoomTicket Read(ref WireReader r)
    {
        string shard = r.Text(Limits.MaxNameBytes), room = r.Text(Limits.MaxNameBytes), account = r.Text(Limits.MaxNameBytes), name = r.Text(Limits.MaxNameBytes);
        bool master = r.Bool();
        int level = r.Int();
        long expires = ((long)r.Int() << 32) | (uint)r.Int();
        return new RoomTicket(shard, room, account, name, master, level, expires, r.Bytes(IdBytes).ToArray(), r.Bytes(TicketProof.HashBytes).ToArray());
    }
}
