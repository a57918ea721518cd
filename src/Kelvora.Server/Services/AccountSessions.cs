using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Server.Services;

/// <summary>
/// Session tokens handed out at sign-in, known by their hashes only and kept in memory: a restarted
/// server forgets them and the game signs in again. An account holds a few at once (one per device),
/// and each ends after its lifetime, when the game signs in again by itself.
/// </summary>
internal sealed class AccountSessions(TimeSpan lifetime, TimeProvider clock)
{
    private const int PerAccount = 4;
    private const int LongestToken = 200;
    private readonly ConcurrentDictionary<string, (string Profile, DateTimeOffset Ends)> _byToken = new();
    private readonly Dictionary<string, Queue<string>> _tokensByProfile = new();
    private readonly ConcurrentDictionary<string, string> _names = new();

    /// <summary>The name of a signed-in account (what the matchmaker writes into its tickets).</summary>
    public string NameOf(string profileId) => _names.GetValueOrDefault(profileId, "");

    public string Open(string profileId, string name)
    {
        _names[profileId] = name;
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        string key = KeyOf(token);
        lock (_tokensByProfile)
        {
            if (!_tokensByProfile.TryGetValue(profileId, out var tokens)) _tokensByProfile[profileId] = tokens = new Queue<string>();
            tokens.Enqueue(key);
            // The oldest device's token makes room.
            while (tokens.Count > PerAccount) _byToken.TryRemove(tokens.Dequeue(), out _);
            _byToken[key] = (profileId, clock.GetUtcNow() + lifetime);
        }
        return token;
    }

    /// <summary>The account of a token, or null with whether the token was one that has ended.</summary>
    public string? ProfileOf(string token, out bool ended)
    {
        ended = false;
        if (token.Length > LongestToken) return null;
        string key = KeyOf(token);
        if (!_byToken.TryGetValue(key, out var session)) return null;
        if (clock.GetUtcNow() < session.Ends) return session.Profile;
        _byToken.TryRemove(key, out _);
        ended = true;
        return null;
    }

    private static string KeyOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
