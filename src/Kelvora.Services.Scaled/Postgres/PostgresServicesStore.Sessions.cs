namespace Kelvora.Services.Store.Postgres;

public sealed partial class PostgresServicesStore
{
    public void OpenSession(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep) => Run(c =>
    {
        using var open = Command(c, """
            INSERT INTO sessions (token_hash, profile_id, created_ms, expires_ms) VALUES (@hash, @profile, @now, @expires);
            DELETE FROM sessions WHERE profile_id = @profile AND (expires_ms <= @now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE profile_id = @profile ORDER BY created_ms DESC, token_hash LIMIT @keep))
            """, ("hash", tokenHash), ("profile", profileId), ("now", NowMs), ("expires", expires.ToUnixTimeMilliseconds()), ("keep", keep));
        return open.ExecuteNonQuery();
    });

    public (string ProfileId, string Name, DateTimeOffset Expires)? FindSession(byte[] tokenHash) => Read(c =>
    {
        using var find = Command(c, """
            SELECT s.profile_id, coalesce(p.name, ''), s.expires_ms FROM sessions s LEFT JOIN profiles p ON p.id = s.profile_id
            WHERE s.token_hash = @hash
            """, ("hash", tokenHash));
        using var reader = find.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
            : ((string, string, DateTimeOffset)?)null;
    });

    public void CloseSession(byte[] tokenHash) => Run(c =>
    {
        using var close = Command(c, "DELETE FROM sessions WHERE token_hash = @hash", ("hash", tokenHash));
        return close.ExecuteNonQuery();
    });

    private int _bucketCalls;

    /// <summary>
    /// One statement takes the token or leaves the bucket as it is: the refill since the bucket's last
    /// use is added, capped at the burst, and one taken when at least one is there.
    /// </summary>
    public bool TryTake(string key, int burst, double perSecond) => Run(c =>
    {
        long now = NowMs;
        // Now and then buckets idle for an hour (full again long since) are dropped.
        if (Interlocked.Increment(ref _bucketCalls) % 4096 == 0)
        {
            using var sweep = Command(c, "DELETE FROM rate_buckets WHERE at_ms < @old", ("old", now - 3_600_000));
            sweep.ExecuteNonQuery();
        }
        using var take = Command(c, """
            INSERT INTO rate_buckets AS b (key, tokens, at_ms) VALUES (@key, @burst - 1, @now)
            ON CONFLICT (key) DO UPDATE SET tokens = LEAST(@burst, b.tokens + GREATEST(0, @now - b.at_ms) * @perMs) - 1, at_ms = GREATEST(b.at_ms, @now)
            WHERE LEAST(@burst, b.tokens + GREATEST(0, @now - b.at_ms) * @perMs) >= 1
            """, ("key", key), ("burst", (double)burst), ("now", now), ("perMs", perSecond / 1000.0));
        return take.ExecuteNonQuery() == 1;
    });
}
