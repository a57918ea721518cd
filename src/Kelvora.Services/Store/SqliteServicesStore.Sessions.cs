namespace Kelvora.Services.Store;

public sealed partial class SqliteServicesStore
{
    public void OpenSession(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep) => _connections.Write(c =>
    {
        long now = Now.ToUnixTimeMilliseconds();
        c.Statement("INSERT INTO sessions (token_hash, profile_id, created_ms, expires_ms) VALUES ($hash, $profile, $now, $expires)",
            ("$hash", tokenHash), ("$profile", profileId), ("$now", now), ("$expires", expires.ToUnixTimeMilliseconds())).ExecuteNonQuery();
        return c.Statement("""
            DELETE FROM sessions WHERE profile_id = $profile AND (expires_ms <= $now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE profile_id = $profile ORDER BY created_ms DESC, token_hash LIMIT $keep))
            """, ("$profile", profileId), ("$now", now), ("$keep", keep)).ExecuteNonQuery();
    });

    public (string ProfileId, DateTimeOffset Expires)? FindSession(byte[] tokenHash) => _connections.Read(c =>
    {
        using var reader = c.Statement("SELECT profile_id, expires_ms FROM sessions WHERE token_hash = $hash", ("$hash", tokenHash)).ExecuteReader();
        return reader.Read() ? (reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : ((string, DateTimeOffset)?)null;
    });

    public void CloseSession(byte[] tokenHash) => _connections.Write(c =>
        c.Statement("DELETE FROM sessions WHERE token_hash = $hash", ("$hash", tokenHash)).ExecuteNonQuery());
}
