using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Rooms.Tickets;

/// <summary>
/// Binds a ticket to the device that asked for it. The device proves itself with a value derived from its
/// services session token (never the token itself, so a shard learns nothing it could sign in with); the
/// matchmaker, which saw the token, puts the hash of that value in the ticket. A ticket taken by anyone else
/// fails at the shard: they cannot make the proof.
/// </summary>
public static class TicketProof
{
    public const int Bytes = 32;
    public const int HashBytes = 16;

    public static byte[] FromSessionToken(string sessionToken) =>
        SHA256.HashData(Encoding.UTF8.GetBytes("kelvora room proof\n" + sessionToken));

    public static byte[] Hash(ReadOnlySpan<byte> proof) => SHA256.HashData(proof)[..HashBytes];

    public static bool Matches(ReadOnlySpan<byte> proof, ReadOnlySpan<byte> hash) =>
        proof.Length == Bytes && CryptographicOperations.FixedTimeEquals(Hash(proof), hash);
}
