using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Tickets;

/// <summary>
/// What the matchmaker hands a player: which shard and room to enter, as whom, in which role, until when. The
/// ticket fixes the master (the two devices never race for it); it is good once, for its own holder only: it
/// carries, sealed for the shards, the ticket's key that only the player's device can derive (<see cref="TicketProof"/>).
/// A spectator's ticket lets its holder watch a match already in its room: it takes no place there and may only leave.
/// </summary>
public sealed record RoomTicket(string Shard, string Room, string Account, string Name, bool Master, int Level,
    long ExpiresUnixMs, byte[] Id, byte[] Key, bool Spectator = false)
{
    public const int IdBytes = 16;

    /// <summary>Writes the fields, with the key as given (the signer seals it).</summary>
    internal void Write(WireWriter w, ReadOnlySpan<byte> key)
    {
        w.Text(Shard); w.Text(Room); w.Text(Account); w.Text(Name); w.Bool(Master); w.Int(Level);
        w.Int((int)(ExpiresUnixMs >> 32)); w.Int((int)ExpiresUnixMs);
        w.Raw(Id); w.Raw(key);
        w.Bool(Spectator);
    }

    internal static RoomTicket Read(ref WireReader r)
    {
        string shard = r.Text(Limits.MaxNameBytes), room = r.Text(Limits.MaxNameBytes), account = r.Text(Limits.MaxNameBytes), name = r.Text(Limits.MaxNameBytes);
        bool master = r.Bool();
        int level = r.Int();
        long expires = ((long)r.Int() << 32) | (uint)r.Int();
        byte[] id = r.Bytes(IdBytes).ToArray(), key = r.Bytes(TicketProof.Bytes).ToArray();
        return new RoomTicket(shard, room, account, name, master, level, expires, id, key, Spectator: r.Bool());
    }

    /// <summary>The id of a signed ticket, read without the signer's key (the device needs it to derive the ticket's key); null when it does not parse.</summary>
    public static byte[]? IdOf(ReadOnlySpan<byte> signed)
    {
        if (signed.Length <= TicketSigner.MacBytes) return null;
        try
        {
            var r = new WireReader(signed[..^TicketSigner.MacBytes]);
            var ticket = Read(ref r);
            r.End();
            return ticket.Id;
        }
        catch (WireFormatException) { return null; }
    }
}
