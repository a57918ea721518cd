using StackExchange.Redis;

namespace Kelvora.Services.Store.Ranks;

/// <summary>
/// Ranks in O(log n) from Redis sorted sets, one per board and period, kept beside the database with
/// the players' names: the database stays the truth, the sets only order it and say who is who, so a
/// page is one round trip to Redis. Every kept best goes to the set after it is committed (and each
/// later report of the player puts its current best again, which mends a set that missed one when a
/// server was killed between the two). A set that is not marked complete is rebuilt from the
/// database, and meanwhile the store ranks by counting.
/// </summary>
public sealed class RedisRankIndex : IDisposable
{
    // Keeps a row when it beats the player's member in the set (or the player has none), as the database does:
    // for up to three boards at once (today's, this week's, all time's), so a report is one script.
    private static readonly LuaScript Keep = LuaScript.Prepare("""
        redis.call('HSET', @names, @id, @name)
        local boards = {
          {@ranks1, @members1, @member1, @value1, @ttl1},
          {@ranks2, @members2, @member2, @value2, @ttl2},
          {@ranks3, @members3, @member3, @value3, @ttl3},
        }
        local kept = 0
        for i = 1, tonumber(@count) do
          local ranks, members, member, value, ttl = unpack(boards[i])
          local better = true
          local old = redis.call('HGET', members, @id)
          if old then
            -- the same member may come with a better score: two bests made in the same millisecond
            local s = redis.call('ZSCORE', ranks, old)
            if s and tonumber(s) >= tonumber(value) then better = false elseif old ~= member then redis.call('ZREM', ranks, old) end
          end
          if better then
            redis.call('ZADD', ranks, value, member)
            redis.call('HSET', members, @id, member)
            if tonumber(ttl) > 0 then
              redis.call('EXPIRE', ranks, ttl)
              redis.call('EXPIRE', members, ttl)
            end
            kept = kept + 1
          end
        end
        return kept
        """);

    // A page in one round trip: whether the set is complete, the board's size, the asker's place and row,
    // the rows from the top or around the asker, and the names of all of them.
    private static readonly LuaScript PageScript = LuaScript.Prepare("""
        if redis.call('EXISTS', @complete) == 0 then return {0} end
        local total = redis.call('ZCARD', @ranks)
        local place, mine, myscore = -1, '', ''
        if @id ~= '' then
          local m = redis.call('HGET', @members, @id)
          if m then
            local r = redis.call('ZREVRANK', @ranks, m)
            if r then place, mine, myscore = r, m, redis.call('ZSCORE', @ranks, m) end
          end
        end
        local count = tonumber(@count)
        local first = 0
        if tonumber(@centred) == 1 and place >= 0 then
          first = math.max(0, math.min(place - math.floor((count - 1) / 2), total - count))
        end
        local rows = redis.call('ZREVRANGE', @ranks, first, first + count - 1, 'WITHSCORES')
        local flip = {}
        local hex = '0123456789abcdef'
        for i = 1, 16 do flip[string.sub(hex, i, i)] = string.sub(hex, 17 - i, 17 - i) end
        local ids = {}
        for i = 1, #rows, 2 do ids[#ids + 1] = string.gsub(string.sub(rows[i], 17), '.', flip) end
        if @id ~= '' then ids[#ids + 1] = @id end
        local names = {}
        if #ids > 0 then names = redis.call('HMGET', @names, unpack(ids)) end
        return {1, total, place, first, rows, names, mine, myscore}
        """);

    private readonly ConnectionMultiplexer _redis;
    private readonly Action<string> _log;
    private long _failureLoggedAt = long.MinValue / 2;

    public RedisRankIndex(string configuration, Action<string>? log = null)
    {
        _log = log ?? (_ => { });
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 1000;
        options.AsyncTimeout = 1000;
        _redis = ConnectionMultiplexer.Connect(options);
    }

    private IDatabase Db => _redis.GetDatabase();

    /// <summary>Rate buckets on the same Redis, for the store named so.</summary>
    internal RedisRateBuckets Buckets(string store) => new(() => _redis.GetDatabase(), store);

    /// <summary>Scores beyond ±2^53 lose digits as a set's scores; the store ranks such boards by counting.</summary>
    public static bool Exact(long value) => Math.Abs(value) <= 1L << 53;

    /// <summary>A board over one period of one store (the store named in the keys, so several share a Redis).</summary>
    public readonly record struct Board(string Store, string Id, int Span, long Period)
    {
        public string Ranks => $"kelvora:{Store}:ranks:{Id}:{Span}:{Period}";
        public string Members => $"kelvora:{Store}:members:{Id}:{Span}:{Period}";
        public string Complete => $"kelvora:{Store}:complete:{Id}:{Span}:{Period}";

        // One hash of names for every board of the store: a name belongs to the profile, not the board.
        public string Names => $"kelvora:{Store}:names";

        // Past days and weeks are never read again: their sets go a little after the period ends.
        public TimeSpan? Lifetime => Span switch { 0 => TimeSpan.FromDays(2), 1 => TimeSpan.FromDays(8), _ => null };
    }

    /// <summary>A player's best on a board as the database keeps it.</summary>
    public readonly record struct Best(Board Board, long Value, long AtMs);

    /// <summary>
    /// Puts the player's bests (today's, this week's, all time's) in their sets in one round trip; false
    /// when Redis could not be reached, and then the sets are marked incomplete as soon as it answers again.
    /// </summary>
    public async Task<bool> PutAll(IReadOnlyList<Best> bests, string profileId, string name)
    {
        if (bests.Count == 0) return true;
        if (!RankMember.Fits(profileId)) return false;
        var ordered = bests.Where(b => Exact(b.Value)).ToList();
        bool put = await Try(async () =>
        {
            await ForgetStale();
            for (int i = 0; i < ordered.Count; i += 3)
                await Db.ScriptEvaluateAsync(Keep, KeepArguments(ordered.Skip(i).Take(3).ToList(), profileId, name));
            return true;
        }, false);
        // A best the set cannot hold (or could not be sent) leaves the set short of a row: counted until rebuilt.
        foreach (var best in bests)
            if (!put || !Exact(best.Value)) _stale[best.Board] = 0;
        if (!put) return false;
        await ForgetStale();
        return ordered.Count == bests.Count;
    }

    // Sets that missed a write: once Redis answers, they are marked incomplete, and the next read rebuilds them.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Board, byte> _stale = new();

    private async Task ForgetStale()
    {
        foreach (var board in _stale.Keys)
        {
            await Db.KeyDeleteAsync(board.Complete);
            _stale.TryRemove(board, out _);
        }
    }

    /// <summary>The script's arguments for one to three boards of one player (the unused places repeat the first, not read).</summary>
    private static object KeepArguments(IReadOnlyList<Best> bests, string profileId, string name)
    {
        Best At(int i) => bests[Math.Min(i, bests.Count - 1)];
        long Ttl(Best b) => (long)(b.Board.Lifetime?.TotalSeconds ?? 0);
        Best b1 = At(0), b2 = At(1), b3 = At(2);
        return new
        {
            names = (RedisKey)b1.Board.Names,
            id = profileId,
            name,
            count = bests.Count,
            ranks1 = (RedisKey)b1.Board.Ranks, members1 = (RedisKey)b1.Board.Members, member1 = RankMember.Of(profileId, b1.AtMs), value1 = (double)b1.Value, ttl1 = Ttl(b1),
            ranks2 = (RedisKey)b2.Board.Ranks, members2 = (RedisKey)b2.Board.Members, member2 = RankMember.Of(profileId, b2.AtMs), value2 = (double)b2.Value, ttl2 = Ttl(b2),
            ranks3 = (RedisKey)b3.Board.Ranks, members3 = (RedisKey)b3.Board.Members, member3 = RankMember.Of(profileId, b3.AtMs), value3 = (double)b3.Value, ttl3 = Ttl(b3),
        };
    }

    /// <summary>One page of a board: its size, the asker's row and 0-based place (null when the set lacks it), and the rows from <c>First</c> on.</summary>
    public sealed record Page(long Total, long First, IReadOnlyList<ScoreRow> Rows, ScoreRow? Own);

    /// <summary>The page, or null when the set is not complete (or Redis cannot be reached): the store then counts.</summary>
    public Task<Page?> PageOf(Board board, string? askerId, int count, bool centred) => Try(async () =>
    {
        if (!_stale.IsEmpty) await ForgetStale();
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(PageScript, new
        {
            complete = (RedisKey)board.Complete,
            ranks = (RedisKey)board.Ranks,
            members = (RedisKey)board.Members,
            names = (RedisKey)board.Names,
            id = askerId != null && RankMember.Fits(askerId) ? askerId : "",
            count,
            centred = centred ? 1 : 0,
        }))!;
        if ((long)result[0] == 0) return null;
        long total = (long)result[1], place = (long)result[2], first = (long)result[3];
        var flat = (RedisResult[])result[4]!;
        var names = (RedisResult[])result[5]!;
        var rows = new List<ScoreRow>(flat.Length / 2);
        for (int i = 0; i + 1 < flat.Length; i += 2)
        {
            var (id, at) = RankMember.Read((string)flat[i]!);
            rows.Add(new ScoreRow((int)(first + rows.Count + 1), id, NameOf(names, rows.Count), (long)(double)flat[i + 1],
                DateTimeOffset.FromUnixTimeMilliseconds(at)));
        }
        ScoreRow? own = null;
        if (place >= 0)
        {
            var (id, at) = RankMember.Read((string)result[6]!);
            own = new ScoreRow((int)(place + 1), id, NameOf(names, names.Length - 1), (long)(double)result[7], DateTimeOffset.FromUnixTimeMilliseconds(at));
        }
        return (Page?)new Page(total, first, rows, own);
    }, null);

    private static string NameOf(RedisResult[] names, int i) => i < names.Length && !names[i].IsNull ? (string)names[i]! : "?";

    /// <summary>
    /// Fills the set of a board from the database's rows (given in any order), unless another server is
    /// at it; writes that come in meanwhile merge, as each keeps the better row. Marks the set complete.
    /// </summary>
    public async Task Build(Board board, IAsyncEnumerable<(string ProfileId, string Name, long Value, long AtMs)> rows)
    {
        var db = Db;
        if (!await db.StringSetAsync(board.Complete + ":building", "1", TimeSpan.FromMinutes(10), When.NotExists)) return;
        try
        {
            _stale.TryRemove(board, out _);
            var batch = new List<Task>(2048);
            await foreach (var (id, name, value, at) in rows)
            {
                if (!RankMember.Fits(id) || !Exact(value)) return; // cannot be ordered here: stays incomplete, ranked by counting
                batch.Add(db.ScriptEvaluateAsync(Keep, KeepArguments([new Best(board, value, at)], id, name)));
                if (batch.Count == batch.Capacity)
                {
                    await Task.WhenAll(batch);
                    batch.Clear();
                }
            }
            await Task.WhenAll(batch);
            if (board.Lifetime is { } lifetime) await db.StringSetAsync(board.Complete, "1", lifetime);
            else await db.StringSetAsync(board.Complete, "1");
        }
        finally
        {
            await db.KeyDeleteAsync(board.Complete + ":building");
        }
    }

    private async Task<T> Try<T>(Func<Task<T>> ask, T otherwise)
    {
        try { return await ask(); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            long now = Environment.TickCount64, last = Interlocked.Read(ref _failureLoggedAt);
            if (now - last > 5000 && Interlocked.CompareExchange(ref _failureLoggedAt, now, last) == last)
                _log($"services: the rank index (Redis) is out of reach, ranking by counting: {e.Message}");
            return otherwise;
        }
    }

    public void Dispose() => _redis.Dispose();
}
