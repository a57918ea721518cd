namespace Kelvora.Services.Store;

public sealed partial class SqliteServicesStore
{
    public void OpenSession(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep) => Run(c =>
    {
        using var open = Command(c, """
            INSERT INTO sessions (token_hash, profile_id, created_ms, expires_ms) VALUES ($hash, $profile, $now, $expires);
            DELETE FROM sessions WHERE profile_id = $profile AND (expires_ms <= $now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE profile_id = $profile ORDER BY created_ms DESC, token_hash LIMIT $keep))
            """, ("$hash", tokenHash), ("$profile", profileId), ("$now", Now.ToUnixTimeMilliseconds()), ("$expires", expires.ToUnixTimeMilliseconds()),
            ("$keep", keep));
        return open.ExecuteNonQuery();
    });

    public string? FindSession(byte[] tokenHash) => Run(c =>
    {
        using var find = Command(c, "SELECT profile_id FROM sessions WHERE token_hash = $hash AND expires_ms > $now",
            ("$hash", tokenHash), ("$now", Now.ToUnixTimeMilliseconds()));
        return find.ExecuteScalar() as string;
    });

    public void CloseSession(byte[] tokenHash) => Run(c =>
    {
        using var close = Command(c, "DELETE FROM sessions WHERE token_hash = $hash", ("$hash", tokenHash));
        return close.ExecuteNonQuery();
    });
}
