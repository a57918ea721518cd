/*
 * Stores sessions by token hash, each tied to a profile and an expiry; opening one also prunes
 * that profile's expired and surplus sessions in the same write transaction.
 */
namespace Kelvora.Services.Store;

public sealed partial class SqliteServicesStore
{
    public void OpenSession(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep) => _connections.Write(c =>
    {
        long now = Now.ToUnixTimeMilliseconds();
        c.Statement("INSERT INTO sessions (token_hash, profile_id, created_ms, expires_ms) VALUES ($hash, $profile, $now, $expires)",
            ("$hash", tokenHash), ("$profile", profileId), ("$now", now), ("$expires", expires.ToUnixTimeMilliseconds())).ExecuteNonQuery();
        // Runs after the insert, so the new session counts towards keep: with keep at 3 and three
        // live sessions, a later fourth pushes out the oldest.
        return c.Statement("""
            DELETE FROM sessions WHERE profile_id = $profile AND (expires_ms <= $now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE profile_id = $profile ORDER BY created_ms DESC, token_hash LIMIT $keep))
            """, ("$profile", profileId), ("$now", now), ("$keep", keep)).ExecuteNonQuery();
    });

    /// <summary>
    /// The expiry is returned, not checked, so the caller must compare it with the clock; null
    /// means the hash is not stored.
    /// </summary>
    public (string ProfileId, string Name, DateTimeOffset Expires)? FindSession(byte[] tokenHash) => _connections.Read(c =>
    {
        using var reader = c.Statement("""
            SELECT s.profile_id, coalesce(p.name, ''), s.expires_ms FROM sessions s LEFT JOIN profiles p ON p.id = s.profile_id
            WHERE s.token_hash = $hash
            """, ("$hash", tokenHash)).ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
            : ((string, string, DateTimeOffset)?)null;
    });

    public void CloseSession(byte[] tokenHash) => _connections.Write(c =>
        c.Statement("DELETE FROM sessions WHERE token_hash = $hash", ("$hash", tokenHash)).ExecuteNonQuery());
}
