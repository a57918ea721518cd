namespace Kelvora.Services.Store.Postgres;

public sealed partial class PostgresServicesStore
{
    // Every server on the database listens here: a session closed anywhere leaves every server's cache at once.
    internal const string SessionsChannel = "kelvora_sessions";

    public Task OpenSessionAsync(byte[] tokenHash, string profileId, DateTimeOffset expires, int keep, CancellationToken cancel = default) => Run(async c =>
    {
        await using var open = Command(c, $"""
            INSERT INTO sessions (token_hash, profile_id, created_ms, expires_ms) VALUES (@hash, @profile, @now, @expires);
            WITH closed AS (DELETE FROM sessions WHERE profile_id = @profile AND (expires_ms <= @now OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE profile_id = @profile ORDER BY created_ms DESC, token_hash LIMIT @keep))
                RETURNING token_hash)
            SELECT pg_notify('{SessionsChannel}', encode(token_hash, 'hex')) FROM closed
            """, ("hash", tokenHash), ("profile", profileId), ("now", NowMs), ("expires", expires.ToUnixTimeMilliseconds()), ("keep", keep));
        return await open.ExecuteNonQueryAsync(cancel);
    }, cancel);

    public Task<(string ProfileId, string Name, DateTimeOffset Expires)?> FindSessionAsync(byte[] tokenHash, CancellationToken cancel = default) =>
        Read<(string, string, DateTimeOffset)?>(async c =>
        {
            await using var find = Command(c, """
                SELECT s.profile_id, coalesce(p.name, ''), s.expires_ms FROM sessions s LEFT JOIN profiles p ON p.id = s.profile_id
                WHERE s.token_hash = @hash
                """, ("hash", tokenHash));
            await using var reader = await find.ExecuteReaderAsync(cancel);
            return await reader.ReadAsync(cancel)
                ? (reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
                : null;
        }, cancel);

    public Task CloseSessionAsync(byte[] tokenHash, CancellationToken cancel = default) => Run(async c =>
    {
        await using var close = Command(c, $"""
            WITH closed AS (DELETE FROM sessions WHERE token_hash = @hash RETURNING token_hash)
            SELECT pg_notify('{SessionsChannel}', encode(token_hash, 'hex')) FROM closed
            """, ("hash", tokenHash));
        return await close.ExecuteNonQueryAsync(cancel);
    }, cancel);

    public event Action<byte[]?>? SessionClosed
    {
        add
        {
            _sessionsClosed.Changed += value;
            _sessionsClosed.Start();
        }
        remove => _sessionsClosed.Changed -= value;
    }

    private int _bucketCalls;
    private readonly Ranks.RedisRateBuckets? _buckets;

    /// <summary>
    /// Takes the token from the bucket in Redis when the store has one beside it (no write to the
    /// database per request), else (or while Redis is out of reach) from the database's.
    /// </summary>
    public async Task<bool> TryTakeAsync(string key, int burst, double perSecond, CancellationToken cancel = default) =>
        (_buckets != null ? await _buckets.TryTake(key, burst, perSecond, NowMs) : null) ?? await TakeFromDatabase(key, burst, perSecond, cancel);

    /// <summary>
    /// One statement takes the token or leaves the bucket as it is: the refill since the bucket's last
    /// use is added, capped at the burst, and one taken when at least one is there.
    /// </summary>
    private Task<bool> TakeFromDatabase(string key, int burst, double perSecond, CancellationToken cancel) => Run(async c =>
    {
        long now = NowMs;
        // Now and then buckets idle for an hour (full again long since) are dropped.
        if (Interlocked.Increment(ref _bucketCalls) % 4096 == 0)
        {
            await using var sweep = Command(c, "DELETE FROM rate_buckets WHERE at_ms < @old", ("old", now - 3_600_000));
            await sweep.ExecuteNonQueryAsync(cancel);
        }
        await using var take = Command(c, """
            INSERT INTO rate_buckets AS b (key, tokens, at_ms) VALUES (@key, @burst - 1, @now)
            ON CONFLICT (key) DO UPDATE SET tokens = LEAST(@burst, b.tokens + GREATEST(0, @now - b.at_ms) * @perMs) - 1, at_ms = GREATEST(b.at_ms, @now)
            WHERE LEAST(@burst, b.tokens + GREATEST(0, @now - b.at_ms) * @perMs) >= 1
            """, ("key", key), ("burst", (double)burst), ("now", now), ("perMs", perSecond / 1000.0));
        return await take.ExecuteNonQueryAsync(cancel) == 1;
    }, cancel);
}
