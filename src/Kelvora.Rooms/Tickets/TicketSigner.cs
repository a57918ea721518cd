using System.Security.Cryptography;
using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Tickets;

/// <summary>
/// Signs tickets and checks them, with the key the matchmakers and the shards share (a setting, never in the
/// code). A ticket is its fields followed by their HMAC-SHA256; the ticket's key among them is sealed (XOR with a
/// pad made from the ticket's unique id under a key of its own), as the ticket travels in the clear.
/// </summary>
public sealed class TicketSigner
{
    internal const int MacBytes = 32;
    public const int MinKeyBytes = 16;
    private readonly byte[] _key;
    private readonly byte[] _sealKey;

    public TicketSigner(byte[] key)
    {
        // Said to the operator as it stands, so without the parameter's name
        if (key.Length < MinKeyBytes) throw new ArgumentException($"A ticket key has at least {MinKeyBytes} bytes; this one has {key.Length}.");
        _key = key.ToArray();
        _sealKey = HMACSHA256.HashData(_key, "kelvora ticket seal"u8);
    }

    /// <summary>The key from its setting: base64 or hex text of at least 16 bytes.</summary>
    public static TicketSigner FromSetting(string text)
    {
        byte[] key;
        try { key = text.Length % 2 == 0 && text.All(Uri.IsHexDigit) ? Convert.FromHexString(text) : Convert.FromBase64String(text); }
        catch (FormatException) { throw new ArgumentException("The ticket key is base64 or hex text."); }
        return new TicketSigner(key);
    }

    public byte[] Sign(RoomTicket ticket)
    {
        var w = new WireWriter();
        ticket.Write(w, Seal(ticket.Id, ticket.Key));
        var body = w.Written;
        var signed = new byte[body.Length + MacBytes];
        body.CopyTo(signed);
        HMACSHA256.HashData(_key, body, signed.AsSpan(body.Length));
        return signed;
    }

    /// <summary>Seals a ticket's key, or opens a sealed one: the same XOR both ways.</summary>
    private byte[] Seal(byte[] id, byte[] key)
    {
        if (key.Length != Tickets.TicketProof.Bytes) throw new ArgumentException($"A ticket's key has {Tickets.TicketProof.Bytes} bytes.");
        var pad = HMACSHA256.HashData(_sealKey, id);
        for (int i = 0; i < pad.Length; i++) pad[i] ^= key[i];
        return pad;
    }

    /// <summary>The ticket, when its signature holds; null for anything forged, altered or malformed.</summary>
    public RoomTicket? Read(ReadOnlySpan<byte> signed)
    {
        if (signed.Length <= MacBytes || signed.Length > Handshake.MaxTicketBytes) return null;
        var body = signed[..^MacBytes];
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_key, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, signed[^MacBytes..])) return null;
        try
        {
            var r = new WireReader(body);
            var ticket = RoomTicket.Read(ref r);
            r.End();
            return ticket with { Key = Seal(ticket.Id, ticket.Key) };
        }
        catch (WireFormatException) { return null; }
    }
}
