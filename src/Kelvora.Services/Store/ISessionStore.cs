namespace Kelvora.Services.Store;

/// <summary>
/// Session tokens as the store keeps them: by a hash of the token only, with the time they lapse.
/// Kept in the database, so every API server on it checks any token and sees a revocation at once,
/// and a restarted server signs nobody out.
/// </summary>
public interface ISessionStore
{
    /// <summary>Records a new session; the account keeps only its <paramref name="keep"/> newest ones.</summary>
    Task OpenSessionAsync(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep, CancellationToken cancel = default);

    /// <summary>The account of a session, its name as stored now (empty when the profile is gone) and when the session lapses, or null when there is none.</summary>
    Task<(string ProfileId, string Name, DateTimeOffset Expires)?> FindSessionAsync(byte[] tokenHash, CancellationToken cancel = default);

    Task CloseSessionAsync(byte[] tokenHash, CancellationToken cancel = default);

    /// <summary>
    /// Sees the hash of each session closed by any server of this store (signed out, lapsed, or pushed out
    /// by a newer one), so a server that keeps sessions in memory drops it at once; a null hash means some
    /// may have gone unheard, so forget them all.
    /// </summary>
    event Action<byte[]?>? SessionClosed;
}

/// <summary>
/// Token buckets kept where every API server takes from the same one, so a limit on sign-ins per
/// address or writes per account holds however many servers share the load.
/// </summary>
public interface IRateBuckets
{
    /// <summary>Takes one token from the bucket of <paramref name="key"/> (full at <paramref name="burst"/>, refilled at <paramref name="perSecond"/>).</summary>
    Task<bool> TryTakeAsync(string key, int burst, double perSecond, CancellationToken cancel = default);
}

/// <summary>The store is out of reach for now (down, restarting, out of connections); the request may be tried again.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
