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
    // Keeps a row when it beats the player's member in the set (or the player has none), as the database does, for
    // any number of players and boards at once (a report's today, this week and all time, or a batch of reports).
    // KEYS: the names hash, then a set and its members hash per board. ARGV: the players, then for each its id, name
    // and boards, and for each board its member, score and lifetime in seconds (0: none).
    private const string KeepMany = """
        local names = KEYS[1]
        local k, a = 2, 2
        local kept = 0
        for p = 1, tonumber(ARGV[1]) do
          local id, name, boards = ARGV[a], ARGV[a + 1], tonumber(ARGV[a + 2])
          a = a + 3
          redis.call('HSET', names, id, name)
          for b = 1, boards do
            local ranks, members = KEYS[k], KEYS[k + 1]
            local member, value, ttl = ARGV[a], ARGV[a + 1], tonumber(ARGV[a + 2])
            k, a = k + 2, a + 3
            local better = true
            local old = redis.call('HGET', members, id)
            if old then
              -- the same member may come with a better score: two bests made in the same millisecond
              local s = redis.call('ZSCORE', ranks, old)
              if s and tonumber(s) >= tonumber(value) then better = false elseif old ~= member then redis.call('ZREM', ranks, old) end
            end
            if better then
              redis.call('ZADD', ranks, value, member)
              redis.call('HSET', members, id, member)
              if ttl > 0 then
                redis.call('EXPIRE', ranks, ttl)
                redis.call('EXPIRE', members, ttl)
              end
              kept = kept + 1
            end
          end
        end
        return kept
        """;

    // Pages in one round trip, for any number of readers at once: for each, whether the set is complete, the board's
    // size, the asker's place and row, the rows from the top or around the asker, and the names of all of them.
    // KEYS per page: complete, ranks, members, names. ARGV per page: the asker's id ('' for none), rows, centred (1 or 0).
    private const string PagesMany = """
        local flip = {}
        local hex = '0123456789abcdef'
        for i = 1, 16 do flip[string.sub(hex, i, i)] = string.sub(hex, 17 - i, 17 - i) end
        local pages = {}
        for p = 0, #KEYS / 4 - 1 do
          local complete, ranks, members, names = KEYS[4 * p + 1], KEYS[4 * p + 2], KEYS[4 * p + 3], KEYS[4 * p + 4]
          local id, count, centred = ARGV[3 * p + 1], tonumber(ARGV[3 * p + 2]), tonumber(ARGV[3 * p + 3])
          if redis.call('EXISTS', complete) == 0 then
            pages[#pages + 1] = {0}
          else
            local total = redis.call('ZCARD', ranks)
            local place, mine, myscore = -1, '', ''
            if id ~= '' then
              local m = redis.call('HGET', members, id)
              if m then
                local r = redis.call('ZREVRANK', ranks, m)
                if r then place, mine, myscore = r, m, redis.call('ZSCORE', ranks, m) end
              end
            end
            local first = 0
            if centred == 1 and place >= 0 then
              first = math.max(0, math.min(place - math.floor((count - 1) / 2), total - count))
            end
            local rows = redis.call('ZREVRANGE', ranks, first, first + count - 1, 'WITHSCORES')
            local ids = {}
            for i = 1, #rows, 2 do ids[#ids + 1] = string.gsub(string.sub(rows[i], 17), '.', flip) end
            if id ~= '' then ids[#ids + 1] = id end
            local found = {}
            if #ids > 0 then found = redis.call('HMGET', names, unpack(ids)) end
            pages[#pages + 1] = {1, total, place, first, rows, found, mine, myscore}
          end
        end
        return pages
        """;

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
        _keeps = new GroupedCalls<PendingKeep>(KeepGroup, (keep, e) => keep.Done.TrySetException(e), Calls, LargestCall);
        _pages = new GroupedCalls<PendingPage>(PageGroup, (page, e) => page.Done.TrySetException(e), Calls, LargestCall);
    }

    // A few calls on their way at once: with fewer, the requests queued behind them waited long enough to cost more
    // than the round trips they saved (the bench's reports halved at 32 clients with two).
    internal const int Calls = 4, LargestCall = 64;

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
    /// Puts the player's bests (today's, this week's, all time's) in their sets, in one round trip with the
    /// other players' that come in meanwhile; false when Redis could not be reached, and then the sets are
    /// marked incomplete as soon as it answers again.
    /// </summary>
    public Task<bool> PutAll(IReadOnlyList<Best> bests, string profileId, string name) => PutMany([new PlayerBests(profileId, name, bests)]);

    /// <summary>A player's bests as the database keeps them, and the player's name.</summary>
    public sealed record PlayerBests(string ProfileId, string Name, IReadOnlyList<Best> Bests);

    /// <summary>Several players' bests in one round trip (a batch of reports): as <see cref="PutAll"/> for each.</summary>
    public async Task<bool> PutMany(IReadOnlyList<PlayerBests> players)
    {
        var fit = players.Where(p => p.Bests.Count > 0 && RankMember.Fits(p.ProfileId)).ToList();
        bool put = fit.Count == 0 || await Try(async () =>
        {
            if (!_stale.IsEmpty) await ForgetStale();
            var keep = new PendingKeep(fit);
            _keeps.Add(keep);
            await keep.Done.Task;
            return true;
        }, false);
        // A best the set cannot hold (or could not be sent) leaves the set short of a row: counted until rebuilt.
        bool all = fit.Count == players.Count(p => p.Bests.Count > 0);
        foreach (var player in players)
            foreach (var best in player.Bests)
                if (!put || !Exact(best.Value) || !RankMember.Fits(player.ProfileId))
                {
                    _stale[best.Board] = 0;
                    all = false;
                }
        if (!put) return false;
        if (!_stale.IsEmpty) await Try(async () => { await ForgetStale(); return true; }, false);
        return all;
    }

    private sealed class PendingKeep(IReadOnlyList<PlayerBests> players)
    {
        public IReadOnlyList<PlayerBests> Players { get; } = players;
        public TaskCompletionSource Done { get; } = new();
    }

    private readonly GroupedCalls<PendingKeep> _keeps;

    private async Task KeepGroup(IReadOnlyList<PendingKeep> group)
    {
        await Keep(group.SelectMany(k => k.Players).ToList());
        foreach (var keep in group) keep.Done.TrySetResult();
    }

    /// <summary>The bests in one script call (those whose score a set holds exactly).</summary>
    private Task Keep(IReadOnlyList<PlayerBests> players)
    {
        var keys = new List<RedisKey>(1 + players.Count * 6);
        var args = new List<RedisValue>(1 + players.Count * 12) { players.Count };
        foreach (var player in players)
        {
            var bests = player.Bests.Where(b => Exact(b.Value)).ToList();
            if (keys.Count == 0 && bests.Count > 0) keys.Add(bests[0].Board.Names);
            args.Add(player.ProfileId);
            args.Add(player.Name);
            args.Add(bests.Count);
            foreach (var best in bests)
            {
                keys.Add(best.Board.Ranks);
                keys.Add(best.Board.Members);
                args.Add(RankMember.Of(player.ProfileId, best.AtMs));
                args.Add((double)best.Value);
                args.Add((long)(best.Board.Lifetime?.TotalSeconds ?? 0));
            }
        }
        return keys.Count == 0 ? Task.CompletedTask : Db.ScriptEvaluateAsync(KeepMany, [.. keys], [.. args]);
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

    /// <summary>One page of a board: its size, the asker's row and 0-based place (null when the set lacks it), and the rows from <c>First</c> on.</summary>
    public sealed record Page(long Total, long First, IReadOnlyList<ScoreRow> Rows, ScoreRow? Own);

    /// <summary>
    /// The page, or null when the set is not complete (or Redis cannot be reached): the store then counts. One
    /// round trip, with the other readers' pages that are asked for meanwhile.
    /// </summary>
    public Task<Page?> PageOf(Board board, string? askerId, int count, bool centred) => Try(async () =>
    {
        if (!_stale.IsEmpty) await ForgetStale();
        var page = new PendingPage(board, askerId != null && RankMember.Fits(askerId) ? askerId : "", count, centred);
        _pages.Add(page);
        return await page.Done.Task;
    }, null);

    private sealed class PendingPage(Board board, string askerId, int count, bool centred)
    {
        public Board Board { get; } = board;
        public string AskerId { get; } = askerId;
        public int Count { get; } = count;
        public bool Centred { get; } = centred;
        public TaskCompletionSource<Page?> Done { get; } = new();
    }

    private readonly GroupedCalls<PendingPage> _pages;

    private async Task PageGroup(IReadOnlyList<PendingPage> group)
    {
        var keys = new RedisKey[group.Count * 4];
        var args = new RedisValue[group.Count * 3];
        for (int i = 0; i < group.Count; i++)
        {
            var board = group[i].Board;
            (keys[4 * i], keys[4 * i + 1], keys[4 * i + 2], keys[4 * i + 3]) = (board.Complete, board.Ranks, board.Members, board.Names);
            (args[3 * i], args[3 * i + 1], args[3 * i + 2]) = (group[i].AskerId, group[i].Count, group[i].Centred ? 1 : 0);
        }
        var pages = (RedisResult[])(await Db.ScriptEvaluateAsync(PagesMany, keys, args))!;
        for (int i = 0; i < group.Count; i++) group[i].Done.TrySetResult(Read((RedisResult[])pages[i]!));
    }

    /// <summary>One page of the script's answer; null when the set is not complete.</summary>
    private static Page? Read(RedisResult[] result)
    {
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
        return new Page(total, first, rows, own);
    }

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
            // Rows in chunks of a script call each, a few calls on their way at once.
            var chunk = new List<PlayerBests>(BuildChunk);
            var sent = new List<Task>(4);
            await foreach (var (id, name, value, at) in rows)
            {
                if (!RankMember.Fits(id) || !Exact(value)) return; // cannot be ordered here: stays incomplete, ranked by counting
                chunk.Add(new PlayerBests(id, name, [new Best(board, value, at)]));
                if (chunk.Count < BuildChunk) continue;
                sent.Add(Keep(chunk));
                chunk = new List<PlayerBests>(BuildChunk);
                if (sent.Count == sent.Capacity)
                {
                    await Task.WhenAll(sent);
                    sent.Clear();
                }
            }
            sent.Add(Keep(chunk));
            await Task.WhenAll(sent);
            if (board.Lifetime is { } lifetime) await db.StringSetAsync(board.Complete, "1", lifetime);
            else await db.StringSetAsync(board.Complete, "1");
        }
        finally
        {
            await db.KeyDeleteAsync(board.Complete + ":building");
        }
    }

    private const int BuildChunk = 500;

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
