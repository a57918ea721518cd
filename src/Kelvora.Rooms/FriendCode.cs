using System.Security.Cryptography;

namespace Kelvora.Rooms;

/// <summary>
/// The short code a player hands a friend to meet in a private room: six characters from an alphabet with no
/// look-alikes (no 0/O/Q, 1/I/L, 2/Z, 5/S, 8/B, U/V), drawn from a cryptographic source, so it is read out, typed
/// and told apart without doubt, and cannot be guessed from the codes before it.
/// </summary>
public static class FriendCode
{
    public const string Alphabet = "ACDEFGHJKMNPRTUWXY34679";
    public const int Length = 6;

    /// <summary>How long a code waits for the friend when nothing else is set.</summary>
    public static readonly TimeSpan DefaultLife = TimeSpan.FromMinutes(10);

    /// <summary>Prefix of the room a code names on a plain room server, so no searched-for room can be one.</summary>
    public const string RoomPrefix = "friend-";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The code as typed, in upper case without blanks or dashes, or null when it cannot be a code (too short, too long,
    /// a character outside the alphabet). Lower case is taken as upper case.
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null) return null;
        Span<char> code = stackalloc char[Length];
        int n = 0;
        foreach (char raw in typed)
        {
            if (raw is ' ' or '-' or '\t') continue;
            char c = char.ToUpperInvariant(raw);
            if (n == Length || !Alphabet.Contains(c)) return null;
            code[n++] = c;
        }
        return n == Length ? new string(code) : null;
    }

    /// <summary>The code as shown to a player: two groups of three, easier to read out.</summary>
    public static string Shown(string code) => code.Length == Length ? code[..3] + " " + code[3..] : code;

    public static string RoomName(string code) => RoomPrefix + code;

    /// <summary>Prefix of the room the matchmaker opens on a shard for a friend match.</summary>
    public const string MatchedRoomPrefix = "f-";

    /// <summary>A friend match's room: private, so no list of matches to watch names it.</summary>
    public static bool IsPrivateRoom(string room) =>
        room.StartsWith(MatchedRoomPrefix, StringComparison.Ordinal) || room.StartsWith(RoomPrefix, StringComparison.Ordinal);

    // What a friend is told about the code it typed, wherever the match is made.
    public const string Malformed = "A friend code is six letters and digits, like KM7 RXA: check what you typed.";
    public static string Unknown(string code) => $"No match has the code {Shown(code)}: check it with your friend.";
    public static string Expired(string code) => $"The code {Shown(code)} has expired (or your friend stopped waiting): ask for a new one.";
    public static string Used(string code) => $"The match of the code {Shown(code)} has started already: nobody else can join it.";
    public static string Own(string code) => $"{Shown(code)} is your own code: give it to your friend, who types it in.";
    public static string TooManyTries(int seconds) => $"Too many wrong codes: wait {seconds} s, then try again.";
    /// <summary>Told to the maker when its code ran out with no friend.</summary>
    public static string RanOut(string code) => $"Your code {Shown(code)} expired: no friend joined in time. Make a new one.";
}
