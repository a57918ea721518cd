using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Proof that a connecting peer receives what is sent to its address: the first request is refused with a
/// cookie bound to that address and the current ten seconds, and only a request that returns it is accepted.
/// The server keeps nothing for a sender until then, so blind connects from forged addresses hold no slot.
/// </summary>
internal sealed class ConnectCookies
{
    public const int Size = 16;
    private const long SlotMs = 10_000;
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public byte[] For(IPEndPoint sender) => Make(sender, _clock.ElapsedMilliseconds / SlotMs);

    /// <summary>True for a cookie of this slot or the one before, so one made just before a slot turns still holds.</summary>
    public bool Holds(IPEndPoint sender, ReadOnlySpan<byte> cookie)
    {
        if (cookie.Length != Size) return false;
        long slot = _clock.ElapsedMilliseconds / SlotMs;
        return CryptographicOperations.FixedTimeEquals(cookie, Make(sender, slot))
            || CryptographicOperations.FixedTimeEquals(cookie, Make(sender, slot - 1));
    }

    private byte[] Make(IPEndPoint sender, long slot)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        sender.Address.MapToIPv6().TryWriteBytes(input, out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)sender.Port);
        BinaryPrimitives.WriteInt64LittleEndian(input[18..], slot);
        return HMACSHA256.HashData(_secret, input)[..Size];
    }
}
