using StackExchange.Redis;

namespace Kelvora.Services.Store.Ranks;

/// <summary>
/// Token buckets every API server takes from, kept in the Redis beside the ranks when there is one: a
/// take is one script, pipelined with the server's other Redis traffic, instead of a write to the
/// database on every request. A bucket left alone until full again is dropped by Redis itself.
/// </summary>
internal sealed class RedisRateBuckets(Func<IDatabase> database, string store)
{
    private static readonly LuaScript Take = LuaScript.Prepare("""
        local kept = redis.call('HMGET', @key, 'tokens', 'at')
        local burst, perMs, now = tonumber(@burst), tonumber(@perMs), tonumber(@now)
        local tokens, at = burst, now
        if kept[1] then
          tokens = math.min(burst, tonumber(kept[1]) + math.max(0, now - tonumber(kept[2])) * perMs)
          at = math.max(tonumber(kept[2]), now)
        end
        if tokens < 1 then return 0 end
        redis.call('HSET', @key, 'tokens', tostring(tokens - 1), 'at', tostring(at))
        redis.call('PEXPIRE', @key, math.ceil(burst / perMs) + 1000)
        return 1
        """);

    /// <summary>True when a token was taken; null when Redis cannot be reached (the caller keeps the bucket elsewhere then).</summary>
    public async Task<bool?> TryTake(string key, int burst, double perSecond, long nowMs)
    {
        try
        {
            var taken = await database().ScriptEvaluateAsync(Take, new
            {
                key = (RedisKey)$"kelvora:{store}:bucket:{key}",
                burst = (double)burst,
                perMs = Math.Max(perSecond / 1000.0, 1e-9),
                now = nowMs,
            });
            return (long)taken == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }
}
