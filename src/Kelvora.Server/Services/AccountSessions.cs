using System.Security.Cryptography;
using System.Text;
using Kelvora.Services.Store;

namespace Kelvora.Server.Services;

/// <summary>
/// Session tokens handed out at sign-in, kept in the store by their hashes only, so any API server on
/// that store checks a token another one handed out, a restarted server signs nobody out, and an
/// account's oldest session closed on one server is closed on all. An account holds a few at once
/// (one per device), and each ends after its lifetime, when the game signs in again by itself.
/// </summary>
internal sealed class AccountSessions(ISessionStore store, TimeSpan lifetime, TimeProvider clock)
{
    private const int PerAccount = 4;
    private const int LongestToken = 200;
    public string Open(string profileId)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The oldest device's token makes room.
        store.OpenSession(KeyOf(token), profileId, clock.GetUtcNow() + lifetime, PerAccount);
        return token;
    }

    /// <summary>The account of a token and its name (whichever API server of the store it signed in on), or null with whether the token was one that has ended.</summary>
    public (string ProfileId, string Name)? ProfileOf(string token, out bool ended)
    {
        ended = false;
        if (token.Length > LongestToken) return null;
        byte[] key = KeyOf(token);
        if (store.FindSession(key) is not { } session) return null;
        if (clock.GetUtcNow() < session.Expires) return (session.ProfileId, session.Name);
        store.CloseSession(key);
        ended = true;
        return null;
    }

    // The token is 32 random bytes: a plain hash is enough, there is nothing to guess.
    private static byte[] KeyOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
