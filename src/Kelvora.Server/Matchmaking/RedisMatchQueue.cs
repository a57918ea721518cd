using System.Text.Json;
using StackExchange.Redis;

namespace Kelvora.Server.Matchmaking;

/// <summary>
/// The matchmaking queue in Redis, shared by every matchmaker: a list of waiting request ids per level, each
/// waiter's record, its liveness key (which expires when it stops asking) and its "asked lately" key, each
/// account's open request, and the answers handed out. Opening and taking a partner are scripts, so they are
/// atomic across matchmakers: a waiter goes to one match only, and an account has one request in a line.
/// </summary>
public sealed class RedisMatchQueue(IDatabase redis, string prefix = "kelvora") : IMatchQueue
{
    // The account's request before this one leaves its line (a taken one keeps its match: its answer is on its way).
    private const string OpenScript = """
        local p = ARGV[1]
        local old = redis.call('GET', p .. ':open:' .. ARGV[3])
        if old then
          local record = redis.call('GET', p .. ':seeker:' .. old)
          if record then redis.call('LREM', p .. ':wait:' .. cjson.decode(record)['level'], 0, old) end
          if redis.call('GET', p .. ':alive:' .. old) == '1' then redis.call('DEL', p .. ':alive:' .. old) end
        end
        redis.call('SET', p .. ':open:' .. ARGV[3], ARGV[2], 'PX', ARGV[6])
        redis.call('LREM', KEYS[1], 0, ARGV[2])
        if ARGV[7] == '1' then redis.call('LPUSH', KEYS[1], ARGV[2]) else redis.call('RPUSH', KEYS[1], ARGV[2]) end
        redis.call('SET', p .. ':alive:' .. ARGV[2], '1', 'PX', ARGV[5])
        redis.call('SET', p .. ':seeker:' .. ARGV[2], ARGV[4], 'PX', ARGV[6])
        return 1
        """;

    // Taken, or answered a moment ago by the match that took it: still waiting. Otherwise the waiter is kept, marked
    // as having asked, and takes the first waiter of its line of another account that asked lately (dropping the
    // dead ones it passes); both are marked taken and leave the line.
    private const string PollScript = """
        local p = ARGV[1]
        if redis.call('EXISTS', p .. ':answer:' .. ARGV[2]) == 1 then return {'waiting'} end
        local alive = redis.call('GET', p .. ':alive:' .. ARGV[2])
        if alive == 'taken' then return {'waiting'} end
        if alive ~= '1' then return {'gone'} end
        redis.call('PEXPIRE', p .. ':alive:' .. ARGV[2], ARGV[4])
        redis.call('SET', p .. ':polled:' .. ARGV[2], '1', 'PX', ARGV[5])
        local ids = redis.call('LRANGE', KEYS[1], 0, -1)
        local mine = false
        for _, id in ipairs(ids) do
          if id == ARGV[2] then
            mine = true
          else
            local a = redis.call('GET', p .. ':alive:' .. id)
            local record = redis.call('GET', p .. ':seeker:' .. id)
            if a ~= '1' or not record then
              redis.call('LREM', KEYS[1], 0, id)
            elseif redis.call('EXISTS', p .. ':polled:' .. id) == 1 and cjson.decode(record)['account'] ~= ARGV[3] then
              redis.call('LREM', KEYS[1], 0, id)
              redis.call('LREM', KEYS[1], 0, ARGV[2])
              redis.call('SET', p .. ':alive:' .. id, 'taken', 'PX', ARGV[4])
              redis.call('SET', p .. ':alive:' .. ARGV[2], 'taken', 'PX', ARGV[4])
              if mine then return {'paired', record, '0'} end
              return {'paired', record, '1'}
            end
          end
        end
        return {'waiting'}
        """;

    // A friend match's maker: under its code, in no line; the account's request before it leaves its line.
    private const string OpenPrivateScript = """
        local p = ARGV[1]
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        local old = redis.call('GET', p .. ':open:' .. ARGV[3])
        if old then
          local record = redis.call('GET', p .. ':seeker:' .. old)
          if record then redis.call('LREM', p .. ':wait:' .. cjson.decode(record)['level'], 0, old) end
          if redis.call('GET', p .. ':alive:' .. old) == '1' then redis.call('DEL', p .. ':alive:' .. old) end
        end
        redis.call('SET', p .. ':open:' .. ARGV[3], ARGV[2], 'PX', ARGV[6])
        redis.call('SET', p .. ':alive:' .. ARGV[2], '1', 'PX', ARGV[5])
        redis.call('SET', p .. ':seeker:' .. ARGV[2], ARGV[4], 'PX', ARGV[6])
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[7])
        return 1
        """;

    private const string KeepPrivateScript = """
        local alive = redis.call('GET', KEYS[1])
        if alive == '1' then redis.call('PEXPIRE', KEYS[1], ARGV[1]) return 1 end
        if alive == 'taken' then return 2 end
        return 0
        """;

    // The code's maker taken for the match and the code marked used, or why not.
    private const string ClaimScript = """
        local p = ARGV[1]
        local id = redis.call('GET', KEYS[1])
        if not id then return {'unknown'} end
        if id == 'used' then return {'used'} end
        local record = redis.call('GET', p .. ':seeker:' .. id)
        if not record then return {'expired'} end
        local maker = cjson.decode(record)
        if tonumber(maker['codeExpiresUnixMs']) <= tonumber(ARGV[3]) then return {'expired'} end
        if redis.call('GET', p .. ':alive:' .. id) ~= '1' or redis.call('EXISTS', p .. ':answer:' .. id) == 1 then return {'expired'} end
        if maker['account'] == ARGV[2] then return {'own'} end
        redis.call('SET', p .. ':alive:' .. id, 'taken', 'PX', ARGV[4])
        redis.call('SET', KEYS[1], 'used', 'KEEPTTL')
        return {'claimed', record}
        """;

    /// <summary>How long a waiter's record outlives its last ask, so the answer handed to it can still be matched to its account.</summary>
    private static readonly TimeSpan RecordLife = TimeSpan.FromMinutes(10);

    private RedisKey Line(int level) => $"{prefix}:wait:{level}";
    private RedisKey Alive(string id) => $"{prefix}:alive:{id}";
    private RedisKey Record(string id) => $"{prefix}:seeker:{id}";
    private RedisKey Answer(string id) => $"{prefix}:answer:{id}";
    private RedisKey Claim(string key) => $"{prefix}:claim:{key}";
    private RedisKey CodeKey(string code) => $"{prefix}:code:{code}";

    public async Task<bool> OpenPrivate(MatchSeeker maker, TimeSpan aliveFor, TimeSpan codeKeptFor)
    {
        if (maker.Code is not { } code) return false;
        // the record outlives the code, so a claim late in the code's life still finds its maker
        long recordMs = (long)(RecordLife + codeKeptFor).TotalMilliseconds;
        var opened = await redis.ScriptEvaluateAsync(OpenPrivateScript, [CodeKey(code)],
            [prefix, maker.RequestId, maker.Account, JsonSerializer.Serialize(maker, Json), (long)aliveFor.TotalMilliseconds, recordMs,
                (long)codeKeptFor.TotalMilliseconds]);
        return (int)opened == 1;
    }

    public async Task<PollOutcome> KeepPrivate(string requestId, TimeSpan aliveFor) =>
        (int)await redis.ScriptEvaluateAsync(KeepPrivateScript, [Alive(requestId)], [(long)aliveFor.TotalMilliseconds]) switch
        {
            1 => PollOutcome.Waiting,
            2 => PollOutcome.Paired,
            _ => PollOutcome.Gone,
        };

    public async Task<CodeClaim> ClaimCode(string code, string account, long nowUnixMs, TimeSpan aliveFor)
    {
        var result = (RedisResult[])(await redis.ScriptEvaluateAsync(ClaimScript, [CodeKey(code)],
            [prefix, account, nowUnixMs, (long)aliveFor.TotalMilliseconds]))!;
        return (string)result[0]! switch
        {
            "claimed" => new CodeClaim(CodeOutcome.Claimed, JsonSerializer.Deserialize<MatchSeeker>((string)result[1]!, Json)),
            "used" => new CodeClaim(CodeOutcome.Used),
            "expired" => new CodeClaim(CodeOutcome.Expired),
            "own" => new CodeClaim(CodeOutcome.Own),
            _ => new CodeClaim(CodeOutcome.Unknown),
        };
    }

    public async Task Open(MatchSeeker seeker, TimeSpan aliveFor, bool front = false) =>
        await redis.ScriptEvaluateAsync(OpenScript, [Line(seeker.Level)],
            [prefix, seeker.RequestId, seeker.Account, JsonSerializer.Serialize(seeker, Json), (long)aliveFor.TotalMilliseconds,
                (long)RecordLife.TotalMilliseconds, front ? "1" : "0"]);

    public async Task<PollResult> Polled(string requestId, TimeSpan aliveFor, TimeSpan fresh)
    {
        // The line is the seeker's level's: read from its record (the script checks the account it compares with).
        if (await Seeker(requestId) is not { } seeker) return PollResult.Gone;
        var result = (RedisResult[])(await redis.ScriptEvaluateAsync(PollScript, [Line(seeker.Level)],
            [prefix, requestId, seeker.Account, (long)aliveFor.TotalMilliseconds, (long)fresh.TotalMilliseconds]))!;
        return (string)result[0]! switch
        {
            "paired" => new PollResult(PollOutcome.Paired, JsonSerializer.Deserialize<MatchSeeker>((string)result[1]!, Json), (string)result[2]! == "1"),
            "waiting" => PollResult.Waiting,
            _ => PollResult.Gone,
        };
    }

    public async Task Withdraw(string requestId)
    {
        if (await Seeker(requestId) is not { } seeker) return;
        await redis.ListRemoveAsync(Line(seeker.Level), requestId);
        // A taken waiter's match stands: its partner has its answer already.
        await redis.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == '1' then redis.call('DEL', KEYS[1]) end return 1", [Alive(requestId)]);
    }

    public async Task Hand(string requestId, string answer, TimeSpan keptFor)
    {
        await redis.StringSetAsync(Answer(requestId), answer, keptFor);
        await redis.KeyDeleteAsync(Alive(requestId));
    }

    public async Task<string?> AnswerFor(string requestId) => await redis.StringGetAsync(Answer(requestId));

    public async Task<MatchSeeker?> Seeker(string requestId) =>
        await redis.StringGetAsync(Record(requestId)) is { IsNull: false } record ? JsonSerializer.Deserialize<MatchSeeker>((string)record!, Json) : null;

    public async Task<bool> ClaimOnce(string key, TimeSpan keptFor) => await redis.StringSetAsync(Claim(key), "1", keptFor, When.NotExists);

    // The scripts read the account and the level by these names.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}
