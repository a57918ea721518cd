using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Rooms.Tickets;

/// <summary>
/// Binds a ticket to the device that asked for it, without the proof ever travelling. Each ticket has a key of its
/// own, derived from the device's services session token and the ticket's id: the matchmaker, which saw the token,
/// seals that key into the ticket for the shard, and the device derives it itself. The shard's cookie is the
/// challenge: the device answers with a MAC over it under the ticket's key. A copied ticket and answer are
/// worthless elsewhere: another address gets another cookie, and the answer is the key's to make.
/// </summary>
public static class TicketProof
{
    /// <summary>The size of a ticket's key and of an answer.</summary>
    public const int Bytes = 32;

    /// <summary>The key of ticket <paramref name="ticketId"/> for the device signed in with <paramref name="sessionToken"/>.</summary>
    public static byte[] KeyFor(string sessionToken, ReadOnlySpan<byte> ticketId)
    {
        // Through a hash of the token, so nothing derived here could sign anyone in.
        var device = SHA256.HashData(Encoding.UTF8.GetBytes("kelvora room proof\n" + sessionToken));
        byte[] input = [.. "kelvora ticket key\n"u8, .. ticketId];
        return HMACSHA256.HashData(device, input);
    }

    /// <summary>The answer to a shard's challenge under a ticket's key.</summary>
    public static byte[] Answer(ReadOnlySpan<byte> ticketKey, ReadOnlySpan<byte> challenge)
    {
        byte[] input = [.. "kelvora ticket answer\n"u8, .. challenge];
        return HMACSHA256.HashData(ticketKey, input);
    }

    public static bool Answers(ReadOnlySpan<byte> answer, ReadOnlySpan<byte> ticketKey, ReadOnlySpan<byte> challenge) =>
        answer.Length == Bytes && CryptographicOperations.FixedTimeEquals(answer, Answer(ticketKey, challenge));
}
