using StackExchange.Redis;

namespace Kelvora.Services.Store.Ranks;

/// <summary>
/// Token buckets every API server takes from, kept in the Redis beside the ranks when there is one: a
/// take is one script, in one round trip with the other takes that come in meanwhile, instead of a
/// write to the database on every request. A bucket left alone until full again is dropped by Redis itself.
/// </summary>
internal sealed class RedisRateBuckets
{
    // KEYS: a bucket per take (the same bucket may come twice: each take sees the one before). ARGV: per take its
    // burst, tokens a millisecond and the time now. Answers 1 or 0 per take.
    private const string TakeMany = """
        local taken = {}
        for i = 1, #KEYS do
          local key = KEYS[i]
          local burst, perMs, now = tonumber(ARGV[3 * i - 2]), tonumber(ARGV[3 * i - 1]), tonumber(ARGV[3 * i])
          local kept = redis.call('HMGET', key, 'tokens', 'at')
          local tokens, at = burst, now
          if kept[1] then
            tokens = math.min(burst, tonumber(kept[1]) + math.max(0, now - tonumber(kept[2])) * perMs)
            at = math.max(tonumber(kept[2]), now)
          end
          if tokens < 1 then
            taken[i] = 0
          else
            redis.call('HSET', key, 'tokens', tostring(tokens - 1), 'at', tostring(at))
            redis.call('PEXPIRE', key, math.ceil(burst / perMs) + 1000)
            taken[i] = 1
          end
        end
        return taken
        """;

    private readonly Func<IDatabase> _database;
    private readonly string _store;
    private readonly GroupedCalls<PendingTake> _takes;

    public RedisRateBuckets(Func<IDatabase> database, string store)
    {
        _database = database;
        _store = store;
        _takes = new GroupedCalls<PendingTake>(TakeGroup, (take, e) => take.Done.TrySetException(e), RedisRankIndex.Calls, RedisRankIndex.LargestCall);
    }

    private sealed record PendingTake(RedisKey Key, int Burst, double PerMs, long NowMs)
    {
        public TaskCompletionSource<bool> Done { get; } = new();
    }

    /// <summary>True when a token was taken; null when Redis cannot be reached (the caller keeps the bucket elsewhere then).</summary>
    public async Task<bool?> TryTake(string key, int burst, double perSecond, long nowMs)
    {
        var take = new PendingTake($"kelvora:{_store}:bucket:{key}", burst, Math.Max(perSecond / 1000.0, 1e-9), nowMs);
        try
        {
            _takes.Add(take);
            return await take.Done.Task;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }

    private async Task TakeGroup(IReadOnlyList<PendingTake> group)
    {
        var keys = new RedisKey[group.Count];
        var args = new RedisValue[group.Count * 3];
        for (int i = 0; i < group.Count; i++)
        {
            keys[i] = group[i].Key;
            (args[3 * i], args[3 * i + 1], args[3 * i + 2]) = ((double)group[i].Burst, group[i].PerMs, group[i].NowMs);
        }
        var taken = (RedisResult[])(await _database().ScriptEvaluateAsync(TakeMany, keys, args))!;
        for (int i = 0; i < group.Count; i++) group[i].Done.TrySetResult((long)taken[i] == 1);
    }
}
