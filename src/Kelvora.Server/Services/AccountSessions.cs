using System.Security.Cryptography;
using System.Text;
using Kelvora.Services.Store;

namespace Kelvora.Server.Services;

/// <summary>
/// Session tokens handed out at sign-in, kept in the store by their hashes only, so any API server on
/// that store checks a token another one handed out, a restarted server signs nobody out, and an
/// account's oldest session closed on one server is closed on all. An account holds a few at once
/// (one per device); each lapses after <see cref="Lifetime"/>.
/// </summary>
internal sealed class AccountSessions(ISessionStore store, TimeSpan lifetime, TimeProvider? clock = null)
{
    private const int PerAccount = 4;
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    public TimeSpan Lifetime => lifetime;

    public string Open(string profileId)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        store.OpenSession(KeyOf(token), profileId, (clock ?? TimeProvider.System).GetUtcNow() + lifetime, PerAccount);
        return token;
    }

    /// <summary>The account of an "Authorization: Bearer" header, or null.</summary>
    public string? ProfileOf(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization == null || !authorization.StartsWith(scheme, StringComparison.Ordinal) || authorization.Length > 200) return null;
        return store.FindSession(KeyOf(authorization[scheme.Length..]));
    }

    // The token is 32 random bytes: a plain hash is enough, there is nothing to guess.
    private static byte[] KeyOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
