using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Server.Services;

/// <summary>
/// Session tokens handed out at sign-in, known by their hashes only and kept in memory: a restarted
/// server forgets them and the game signs in again. An account holds a few at once (one per device).
/// </summary>
internal sealed class AccountSessions
{
    private const int PerAccount = 4;
    private readonly ConcurrentDictionary<string, string> _profileByToken = new();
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
            while (tokens.Count > PerAccount) _profileByToken.TryRemove(tokens.Dequeue(), out _);
            _profileByToken[key] = profileId;
        }
        return token;
    }

    /// <summary>The account of an "Authorization: Bearer" header, or null.</summary>
    public string? ProfileOf(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization == null || !authorization.StartsWith(scheme, StringComparison.Ordinal) || authorization.Length > 200) return null;
        return _profileByToken.TryGetValue(KeyOf(authorization[scheme.Length..]), out var profile) ? profile : null;
    }

    private static string KeyOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
