namespace Kelvora.Rooms.Wire;

/// <summary>
/// The connection request: who the client claims to be, the server's cookie once it has one, and, for a shard
/// reached through the matchmaker, the signed ticket with the device's answer to the cookie under the ticket's key,
/// which shows it holds the ticket. Checked before a peer is accepted.
/// </summary>
public readonly record struct Handshake(byte ProtocolVersion, string AppId, string GameVersion, byte[]? Cookie = null,
    byte[]? Ticket = null, byte[]? Answer = null)
{
    /// <summary>2: a creation lists the remote calls of its object.</summary>
    public const byte CurrentProtocol = 2;
    /// <summary>First byte of a refusal that carries a cookie: connect again, sending it back.</summary>
    public const byte CookieReply = 0xC0;
    public const int MaxCookieBytes = 32;
    public const int MaxTicketBytes = 400;
    /// <summary>The largest request a server reads; anything longer is refused unread.</summary>
    public const int MaxBytes = 256 + 2 + MaxTicketBytes + Tickets.TicketProof.Bytes;

    public void Write(WireWriter writer)
    {
        writer.Byte(ProtocolVersion);
        writer.Text(AppId);
        writer.Text(GameVersion);
        if (Cookie is null && Ticket is null) return;
        writer.Byte((byte)(Cookie?.Length ?? 0));
        writer.Raw(Cookie ?? []);
        if (Ticket is null) return;
        writer.UShort((ushort)Ticket.Length);
        writer.Raw(Ticket);
        writer.Raw(Answer ?? new byte[Tickets.TicketProof.Bytes]);
    }

    public static Handshake Read(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        // Texts, not names: a client whose identity or version is too long is refused as not ours, by name.
        var handshake = new Handshake(reader.Byte(), reader.Text(Limits.MaxTextBytes), reader.Text(Limits.MaxTextBytes));
        if (reader.Remaining > 0)
        {
            int count = reader.Byte();
            if (count > MaxCookieBytes) throw new WireFormatException($"Cookie of {count} bytes.");
            handshake = handshake with { Cookie = reader.Bytes(count).ToArray() };
        }
        if (reader.Remaining > 0)
        {
            int length = reader.UShort();
            if (length > MaxTicketBytes) throw new WireFormatException($"Ticket of {length} bytes.");
            handshake = handshake with { Ticket = reader.Bytes(length).ToArray(), Answer = reader.Bytes(Tickets.TicketProof.Bytes).ToArray() };
        }
        reader.End();
        return handshake;
    }

    /// <summary>Whether <see cref="Read"/> would take the data, told without an exception: a flood of junk requests costs little.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> data)
    {
        if (data.Length < 1 + 2 + 2) return false;
        int at = 1;
        for (int text = 0; text < 2; text++)
        {
            if (data.Length - at < 2) return false;
            int count = data[at] | data[at + 1] << 8;
            at += 2;
            if (count > Limits.MaxTextBytes || data.Length - at < count || !System.Text.Unicode.Utf8.IsValid(data.Slice(at, count))) return false;
            at += count;
        }
        if (at == data.Length) return true;
        if (data[at] > MaxCookieBytes || data.Length - at - 1 < data[at]) return false;
        at += 1 + data[at];
        if (at == data.Length) return true;
        // A ticket for a shard, with the device's answer.
        if (data.Length - at < 2) return false;
        int ticket = data[at] | data[at + 1] << 8;
        return ticket <= MaxTicketBytes && data.Length - at - 2 == ticket + Tickets.TicketProof.Bytes;
    }

    /// <summary>The cause of refusal, or None when the server may accept.</summary>
    public DisconnectCause Check(string appId, string gameVersion) =>
        ProtocolVersion != CurrentProtocol ? DisconnectCause.ProtocolError
        : AppId != appId ? DisconnectCause.RefusedIdentity
        : GameVersion != gameVersion ? DisconnectCause.RefusedVersion
        : DisconnectCause.None;
}
