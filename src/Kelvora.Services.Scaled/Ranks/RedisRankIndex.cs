using StackExchange.Redis;

namespace Kelvora.Services.Store.Ranks;

/// <summary>
/// Ranks in O(log n) from Redis sorted sets, one per board and period, kept beside the database: the
/// database stays the truth, the sets only order it. Every kept best goes to the set after it is
/// committed; a set that is not marked complete is rebuilt from the database, and meanwhile the store
/// ranks by counting. A set that missed a write (a server killed between the two) is mended for a
/// player whenever that player reads a page.
/// </summary>
public sealed class RedisRankIndex : IDisposable
{
    // Keeps a row when it beats the player's member in the set (or the player has none), as the database does.
    private static readonly LuaScript Keep = LuaScript.Prepare("""
        local old = redis.call('HGET', @members, @id)
        if old then
          if old == @member then return 0 end
          local s = redis.call('ZSCORE', @ranks, old)
          if s and tonumber(s) >= tonumber(@value) then return 0 end
          redis.call('ZREM', @ranks, old)
        end
        redis.call('ZADD', @ranks, @value, @member)
        redis.call('HSET', @members, @id, @member)
        if tonumber(@ttl) > 0 then
          redis.call('EXPIRE', @ranks, @ttl)
          redis.call('EXPIRE', @members, @ttl)
        end
        return 1
        """);

    // A page in one round trip: the board's size, the asker's place, and the rows from the top or around it.
    private static readonly LuaScript PageScript = LuaScript.Prepare("""
        local total = redis.call('ZCARD', @ranks)
        local place = -1
        if @member ~= '' then
          local r = redis.call('ZREVRANK', @ranks, @member)
          if r then place = r end
        end
        local count = tonumber(@count)
        local first = 0
        if tonumber(@centred) == 1 and place >= 0 then
          first = math.max(0, math.min(place - math.floor((count - 1) / 2), total - count))
        end
        return {total, place, first, redis.call('ZREVRANGE', @ranks, first, first + count - 1, 'WITHSCORES')}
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
        _redis = ConnectionMultiplexer.Connect(options);
    }

    private IDatabase Db => _redis.GetDatabase();

    /// <summary>Scores beyond ±2^53 lose digits as a set's scores; the store ranks such boards by counting.</summary>
    public static bool Exact(long value) => Math.Abs(value) <= 1L << 53;

    /// <summary>A board over one period of one store (the store named in the keys, so several share a Redis).</summary>
    public readonly record struct Board(string Store, string Id, int Span, long Period)
    {
        public string Ranks => $"kelvora:{Store}:ranks:{Id}:{Span}:{Period}";
        public string Members => $"kelvora:{Store}:members:{Id}:{Span}:{Period}";
        public string Complete => $"kelvora:{Store}:complete:{Id}:{Span}:{Period}";

        // Past days and weeks are never read again: their sets go a little after the period ends.
        public TimeSpan? Lifetime => Span switch { 0 => TimeSpan.FromDays(2), 1 => TimeSpan.FromDays(8), _ => null };
    }

    /// <summary>Puts a kept best in the set; false when Redis could not be reached (the row is mended later).</summary>
    public bool Put(Board board, string profileId, long value, long atMs) => PutAll([board], profileId, value, atMs);

    /// <summary>The same best on several boards (today's, this week's, all time's) in one round trip.</summary>
    public bool PutAll(IReadOnlyList<Board> boards, string profileId, long value, long atMs)
    {
        if (boards.Count == 0) return true;
        if (!RankMember.Fits(profileId) || !Exact(value)) return false;
        return Try(() =>
        {
            var batch = Db.CreateBatch();
            var sent = boards.Select(board => batch.ScriptEvaluateAsync(Keep, KeepArguments(board, profileId, value, atMs))).ToArray();
            batch.Execute();
            Task.WhenAll(sent).GetAwaiter().GetResult();
            return true;
        }, false);
    }

    private static object KeepArguments(Board board, string profileId, long value, long atMs) => new
    {
        ranks = (RedisKey)board.Ranks,
        members = (RedisKey)board.Members,
        id = profileId,
        member = RankMember.Of(profileId, atMs),
        value = (double)value,
        ttl = (long)(board.Lifetime?.TotalSeconds ?? 0),
    };

    /// <summary>True when the set of this board holds every row of it (built, and kept since).</summary>
    public bool IsComplete(Board board) => Try(() => Db.KeyExists(board.Complete), false);

    /// <summary>One page of a board: its size, the 0-based place of the asker's row (-1 when the set lacks it), and the rows from <c>First</c> on.</summary>
    public sealed record Page(long Total, long Place, long First, IReadOnlyList<(string ProfileId, long Value, long AtMs)> Rows);

    public Page? PageOf(Board board, (string ProfileId, long AtMs)? asker, int count, bool centred) => Try(() =>
    {
        var result = (RedisResult[])Db.ScriptEvaluate(PageScript, new
        {
            ranks = (RedisKey)board.Ranks,
            member = asker is { } a ? RankMember.Of(a.ProfileId, a.AtMs) : "",
            count,
            centred = centred ? 1 : 0,
        })!;
        var flat = (RedisResult[])result[3]!;
        var rows = new List<(string, long, long)>(flat.Length / 2);
        for (int i = 0; i + 1 < flat.Length; i += 2)
        {
            var (id, at) = RankMember.Read((string)flat[i]!);
            rows.Add((id, (long)(double)flat[i + 1], at));
        }
        return (Page?)new Page((long)result[0], (long)result[1], (long)result[2], rows);
    }, null);

    /// <summary>
    /// Fills the set of a board from the database's rows (given in any order), unless another server is
    /// at it; writes that come in meanwhile merge, as each keeps the better row. Marks the set complete.
    /// </summary>
    public void Build(Board board, IEnumerable<(string ProfileId, long Value, long AtMs)> rows)
    {
        var db = Db;
        if (!db.StringSet(board.Complete + ":building", "1", TimeSpan.FromMinutes(10), When.NotExists)) return;
        try
        {
            var batch = new List<Task>(2048);
            foreach (var (id, value, at) in rows)
            {
                if (!RankMember.Fits(id) || !Exact(value)) return; // cannot be ordered here: stays incomplete, ranked by counting
                batch.Add(db.ScriptEvaluateAsync(Keep, KeepArguments(board, id, value, at)));
                if (batch.Count == batch.Capacity)
                {
                    Task.WhenAll(batch).GetAwaiter().GetResult();
                    batch.Clear();
                }
            }
            Task.WhenAll(batch).GetAwaiter().GetResult();
            if (board.Lifetime is { } lifetime) db.StringSet(board.Complete, "1", lifetime);
            else db.StringSet(board.Complete, "1");
        }
        finally
        {
            db.KeyDelete(board.Complete + ":building");
        }
    }

    private T Try<T>(Func<T> ask, T otherwise)
    {
        try { return ask(); }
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
