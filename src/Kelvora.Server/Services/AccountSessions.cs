using System.Security.Cryptography;
using System.Text;
using Kelvora.Services.Store;
using Microsoft.Extensions.Caching.Memory;

namespace Kelvora.Server.Services;

/// <summary>
/// Session tokens handed out at sign-in, kept in the store by their hashes only, so any API server on
/// that store checks a token another one handed out, a restarted server signs nobody out, and an
/// account's oldest session closed on one server is closed on all. An account holds a few at once
/// (one per device), and each ends after its lifetime, when the game signs in again by itself.
/// A session found in the store is remembered here for a short while; the store tells every server
/// of each session closed, and it is forgotten at once.
/// </summary>
internal sealed class AccountSessions : IDisposable
{
    private const int PerAccount = 4;
    private const int LongestToken = 200;

    private readonly ISessionStore _store;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _remembered;
    private readonly MemoryCache _known = new(new MemoryCacheOptions { SizeLimit = 200_000 });
    // Counts the closes heard: a lookup that a close overtook is not remembered (it may be the closed one).
    private long _closes;

    /// <param name="remembered">How long a found session is believed without asking the store again (a close is heard sooner).</param>
    public AccountSessions(ISessionStore store, TimeSpan lifetime, TimeProvider clock, TimeSpan remembered)
    {
        _remembered = remembered;
        _store = store;
        _lifetime = lifetime;
        _clock = clock;
        _store.SessionClosed += Forget;
    }

    private sealed record Session(string ProfileId, string Name, DateTimeOffset Expires);

    public async Task<string> Open(string profileId, CancellationToken cancel)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The oldest device's token makes room.
        await _store.OpenSessionAsync(KeyOf(token), profileId, _clock.GetUtcNow() + _lifetime, PerAccount, cancel);
        return token;
    }

    /// <summary>What a token stands for: its account and name, or none, and then whether it was one that has ended.</summary>
    public readonly record struct Found(string? ProfileId, string Name, bool Ended);

    /// <summary>The account of a token and its name, whichever API server of the store it signed in on.</summary>
    public async Task<Found> ProfileOf(string token, CancellationToken cancel)
    {
        if (token.Length > LongestToken) return default;
        byte[] key = KeyOf(token);
        string name = Convert.ToHexString(key);
        if (!_known.TryGetValue(name, out Session? session))
        {
            long closes = Interlocked.Read(ref _closes);
            if (await _store.FindSessionAsync(key, cancel) is not { } stored) return default;
            session = new Session(stored.ProfileId, stored.Name, stored.Expires);
            if (Interlocked.Read(ref _closes) == closes)
                _known.Set(name, session, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = _remembered });
        }
        if (_clock.GetUtcNow() < session!.Expires) return new Found(session.ProfileId, session.Name, false);
        _known.Remove(name);
        await _store.CloseSessionAsync(key, cancel);
        return new Found(null, "", true);
    }

    private void Forget(byte[]? hash)
    {
        Interlocked.Increment(ref _closes);
        if (hash == null) _known.Clear();
        else _known.Remove(Convert.ToHexString(hash));
    }

    // The token is 32 random bytes: a plain hash is enough, there is nothing to guess.
    private static byte[] KeyOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public void Dispose()
    {
        _store.SessionClosed -= Forget;
        _known.Dispose();
    }
}
