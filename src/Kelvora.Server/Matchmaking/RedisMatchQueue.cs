using System.Text.Json;
using StackExchange.Redis;

namespace Kelvora.Server.Matchmaking;

/// <summary>
/// The matchmaking queue in Redis, shared by every matchmaker: a list of waiting request ids per level, each
/// waiter's record and liveness key (which expires when it stops asking), and the answers handed out. Taking a
/// partner is one script, so it is atomic across matchmakers: a waiter goes to one match only.
/// </summary>
public sealed class RedisMatchQueue(IDatabase redis, string prefix = "kelvora") : IMatchQueue
{
    // Walks the level's line in order, dropping waiters that stopped asking, and takes the first of another
    // account (marked taken, so its next ask waits for the answer on its way); else the seeker joins the line.
    private const string TakeScript = """
        local ids = redis.call('LRANGE', KEYS[1], 0, -1)
        for _, id in ipairs(ids) do
          local alive = redis.call('GET', ARGV[1] .. ':alive:' .. id)
          local record = redis.call('GET', ARGV[1] .. ':seeker:' .. id)
          if alive ~= '1' or not record then
            redis.call('LREM', KEYS[1], 1, id)
          elseif cjson.decode(record)['account'] ~= ARGV[3] then
            redis.call('LREM', KEYS[1], 1, id)
            redis.call('SET', ARGV[1] .. ':alive:' .. id, 'taken', 'PX', ARGV[5])
            return record
          end
        end
        redis.call('RPUSH', KEYS[1], ARGV[2])
        redis.call('SET', ARGV[1] .. ':alive:' .. ARGV[2], '1', 'PX', ARGV[5])
        redis.call('SET', ARGV[1] .. ':seeker:' .. ARGV[2], ARGV[4], 'PX', ARGV[6])
        return false
        """;

    // Taken, or answered a moment ago by the match that took it (the answer outlives the liveness key): still waiting.
    private const string KeepScript = """
        if redis.call('EXISTS', KEYS[2]) == 1 then return 1 end
        local alive = redis.call('GET', KEYS[1])
        if alive == '1' then redis.call('PEXPIRE', KEYS[1], ARGV[1]) return 1 end
        if alive == 'taken' then return 1 end
        return 0
        """;

    /// <summary>How long a waiter's record outlives its last ask, so the answer handed to it can still be matched to its account.</summary>
    private static readonly TimeSpan RecordLife = TimeSpan.FromMinutes(10);

    private RedisKey Line(int level) => $"{prefix}:wait:{level}";
    private RedisKey Alive(string id) => $"{prefix}:alive:{id}";
    private RedisKey Record(string id) => $"{prefix}:seeker:{id}";
    private RedisKey Answer(string id) => $"{prefix}:answer:{id}";

    public async Task<MatchSeeker?> TakePartnerOrWait(MatchSeeker seeker, TimeSpan aliveFor)
    {
        var taken = await redis.ScriptEvaluateAsync(TakeScript, [Line(seeker.Level)],
            [prefix, seeker.RequestId, seeker.Account, JsonSerializer.Serialize(seeker, Json), (long)aliveFor.TotalMilliseconds, (long)RecordLife.TotalMilliseconds]);
        return taken.IsNull ? null : JsonSerializer.Deserialize<MatchSeeker>((string)taken!, Json);
    }

    public async Task<bool> KeepWaiting(string requestId, TimeSpan aliveFor) =>
        (int)await redis.ScriptEvaluateAsync(KeepScript, [Alive(requestId), Answer(requestId)], [(long)aliveFor.TotalMilliseconds]) == 1;

    public async Task Withdraw(string requestId)
    {
        if (await Seeker(requestId) is not { } seeker) return;
        await redis.ListRemoveAsync(Line(seeker.Level), requestId);
        await redis.KeyDeleteAsync(Alive(requestId));
    }

    public async Task Hand(string requestId, string answer, TimeSpan keptFor)
    {
        await redis.StringSetAsync(Answer(requestId), answer, keptFor);
        await redis.KeyDeleteAsync(Alive(requestId));
    }

    public async Task<string?> AnswerFor(string requestId) => await redis.StringGetAsync(Answer(requestId));

    public async Task<MatchSeeker?> Seeker(string requestId) =>
        await redis.StringGetAsync(Record(requestId)) is { IsNull: false } record ? JsonSerializer.Deserialize<MatchSeeker>((string)record!, Json) : null;

    // The script reads the account by this name.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}
