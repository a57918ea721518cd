namespace Kelvora.Services.Store;

public sealed partial class SqliteServicesStore
{
    public async Task OpenSessionAsync(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep, CancellationToken cancel = default)
    {
        var closed = await _connections.Write(c =>
        {
            long now = Now.ToUnixTimeMilliseconds();
            c.Statement("INSERT INTO sessions (token_hash, profile_id, created_ms, expires_ms) VALUES ($hash, $profile, $now, $expires)",
                ("$hash", tokenHash), ("$profile", profileId), ("$now", now), ("$expires", expires.ToUnixTimeMilliseconds())).ExecuteNonQuery();
            using var reader = c.Statement("""
                DELETE FROM sessions WHERE profile_id = $profile AND (expires_ms <= $now OR token_hash NOT IN (
                    SELECT token_hash FROM sessions WHERE profile_id = $profile ORDER BY created_ms DESC, token_hash LIMIT $keep))
                RETURNING token_hash
                """, ("$profile", profileId), ("$now", now), ("$keep", keep)).ExecuteReader();
            var hashes = new List<byte[]>();
            while (reader.Read()) hashes.Add((byte[])reader[0]);
            return hashes;
        }, cancel);
        foreach (var hash in closed) SessionClosed?.Invoke(hash);
    }

    public Task<(string ProfileId, string Name, DateTimeOffset Expires)?> FindSessionAsync(byte[] tokenHash, CancellationToken cancel = default) =>
        _connections.Read(c =>
        {
            using var reader = c.Statement("""
                SELECT s.profile_id, coalesce(p.name, ''), s.expires_ms FROM sessions s LEFT JOIN profiles p ON p.id = s.profile_id
                WHERE s.token_hash = $hash
                """, ("$hash", tokenHash)).ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
                : ((string, string, DateTimeOffset)?)null;
        }, cancel);

    public async Task CloseSessionAsync(byte[] tokenHash, CancellationToken cancel = default)
    {
        await _connections.Write(c => c.Statement("DELETE FROM sessions WHERE token_hash = $hash", ("$hash", tokenHash)).ExecuteNonQuery(), cancel);
        SessionClosed?.Invoke(tokenHash);
    }

    /// <summary>The file has one server: a session closes here or nowhere.</summary>
    public event Action<byte[]?>? SessionClosed;
}
