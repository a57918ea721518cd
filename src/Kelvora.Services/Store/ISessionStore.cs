namespace Kelvora.Services.Store;

/// <summary>
/// Session tokens as the store keeps them: by a hash of the token only, with the time they lapse.
/// Kept in the database, so every API server on it checks any token and sees a revocation at once,
/// and a restarted server signs nobody out.
/// </summary>
public interface ISessionStore
{
    /// <summary>Records a new session; the account keeps only its <paramref name="keep"/> newest ones.</summary>
    void OpenSession(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep);

    /// <summary>The account of a session, its name as stored now (empty when the profile is gone) and when the session lapses, or null when there is none.</summary>
    (string ProfileId, string Name, DateTimeOffset Expires)? FindSession(byte[] tokenHash);

    void CloseSession(byte[] tokenHash);
}

/// <summary>
/// Token buckets kept where every API server takes from the same one, so a limit on sign-ins per
/// address or writes per account holds however many servers share the load.
/// </summary>
public interface IRateBuckets
{
    /// <summary>Takes one token from the bucket of <paramref name="key"/> (full at <paramref name="burst"/>, refilled at <paramref name="perSecond"/>).</summary>
    bool TryTake(string key, int burst, double perSecond);
}

/// <summary>The store is out of reach for now (down, restarting, out of connections); the request may be tried again.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
