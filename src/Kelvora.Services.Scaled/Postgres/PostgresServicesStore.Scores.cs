using Kelvora.Services.Store.Ranks;
using Npgsql;

namespace Kelvora.Services.Store.Postgres;

public sealed partial class PostgresServicesStore
{
    // The periods whose older rows this process has already pruned, per board: rows of past days and weeks are
    // never read again, and one delete per new period is enough (any server may do it, more than once).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Day, long Week)> _pruned = new();

    /// <summary>A report waiting for its statement, answered once committed and put in the rank index.</summary>
    private sealed class PendingReport(string profileId, string board, long value)
    {
        public string ProfileId { get; } = profileId;
        public string Board { get; } = board;
        public long Value { get; } = value;
        public TaskCompletionSource Done { get; } = new();
    }

    private readonly GroupedCalls<PendingReport> _reports;

    private GroupedCalls<PendingReport> GroupReports() =>
        new(WriteReports, (report, e) => report.Done.TrySetException(e), ReportStatements, LargestReportBatch);

    // Statements at once, so the database commits on several cores and a report rarely waits behind a commit;
    // reports beyond them wait for the next statement.
    private const int ReportStatements = 8, LargestReportBatch = 64;

    /// <summary>
    /// Keeps the score where it beats the player's best of today, of this week and of all time, in one
    /// statement with the other reports that came in meanwhile; a board's row count goes up with each
    /// player's first row of a period. Once committed, the players' bests as they now stand go to the rank
    /// index, in one round trip for the batch.
    /// </summary>
    public async Task ReportScoreAsync(string profileId, string board, long value, CancellationToken cancel = default)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var report = new PendingReport(profileId, board, value);
        try
        {
            _reports.Add(report);
            await report.Done.Task.WaitAsync(cancel);
        }
        finally { OperationTimed?.Invoke("ReportScore", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds); }
    }

    /// <summary>One statement for the batch; should it fail, each report again on its own, so one bad report fails alone.</summary>
    private async Task WriteReports(IReadOnlyList<PendingReport> batch)
    {
        // A statement touches a row once: a player reporting twice on one board in a batch sends the better score.
        var rows = batch.GroupBy(r => (r.Board, r.ProfileId)).Select(g => (g.Key.Board, g.Key.ProfileId, Value: g.Max(r => r.Value)))
            .OrderBy(r => r.Board, StringComparer.Ordinal).ThenBy(r => r.ProfileId, StringComparer.Ordinal).ToList();
        try { await Written(rows, batch); }
        // (A database out of reach fails them all alike, at once: no report is tried again on its own.)
        catch (Exception failed) when (rows.Count > 1 && failed is not StoreUnavailableException)
        {
            foreach (var row in rows)
            {
                var mine = batch.Where(r => r.Board == row.Board && r.ProfileId == row.ProfileId).ToList();
                try { await Written([row], mine); }
                catch (Exception e)
                {
                    foreach (var report in mine) report.Done.TrySetException(e);
                }
            }
        }
    }

    /// <summary>Writes the rows, then (committed) puts the players' bests as they stand in the rank index, then answers the reports.</summary>
    private async Task Written(IReadOnlyList<(string Board, string ProfileId, long Value)> rows, IReadOnlyList<PendingReport> reports)
    {
        var standings = await WriteRows(rows);
        // Committed: now the rank index orders the new bests too (and the ones it may have missed).
        if (_ranks != null && standings.Count > 0) await _ranks.PutMany([.. standings.Values]);
        foreach (var report in reports) report.Done.TrySetResult();
    }

    // Rows sorted by board and player, and the totals by board and period: statements running at once take their locks
    // in one order, so they never wait on each other in a circle.
    private const string WriteScores = """
        WITH reported AS (
            SELECT r.board, s.span, s.period, r.profile_id, r.value
            FROM unnest($1::text[], $2::text[], $3::bigint[]) WITH ORDINALITY AS r(board, profile_id, value, n)
            CROSS JOIN (VALUES (0, $5::bigint), (1, $6::bigint), (2, 0::bigint)) AS s(span, period)
            ORDER BY r.n, s.span),
        kept AS (
            INSERT INTO scores (board, span, period, profile_id, value, at_ms)
            SELECT board, span, period, profile_id, value, $4 FROM reported
            ON CONFLICT (board, span, period, profile_id) DO UPDATE SET value = excluded.value, at_ms = excluded.at_ms
            WHERE excluded.value > scores.value
            RETURNING board, profile_id, span, period, value, at_ms, xmax = 0 AS fresh),
        counted AS (
            INSERT INTO board_totals (board, span, period, rows)
            SELECT board, span, period, count(*) FROM kept WHERE fresh GROUP BY board, span, period ORDER BY board, span, period
            ON CONFLICT (board, span, period) DO UPDATE SET rows = board_totals.rows + excluded.rows),
        stand AS (
            SELECT board, profile_id, span, period, value, at_ms FROM kept
            UNION ALL
            SELECT s.board, s.profile_id, s.span, s.period, s.value, s.at_ms FROM reported r
            CROSS JOIN LATERAL (SELECT * FROM scores s WHERE s.board = r.board AND s.span = r.span AND s.period = r.period
                AND s.profile_id = r.profile_id) s
            WHERE NOT EXISTS (SELECT 1 FROM kept k WHERE k.board = r.board AND k.profile_id = r.profile_id AND k.span = r.span))
        SELECT board, profile_id, span, period, value, at_ms, (SELECT name FROM profiles p WHERE p.id = stand.profile_id) FROM stand
        """;

    /// <summary>Writes the rows in one statement; gives each player's bests as they then stand, with the player's name.</summary>
    private Task<Dictionary<(string, string), RedisRankIndex.PlayerBests>> WriteRows(IReadOnlyList<(string Board, string ProfileId, long Value)> rows) => Run(async c =>
    {
        var now = Now;
        long day = ScoreSpans.PeriodOf(BoardSpan.Daily, now), week = ScoreSpans.PeriodOf(BoardSpan.Weekly, now);
        foreach (string board in rows.Select(r => r.Board).Distinct()) await PruneOldPeriods(c, board, day, week, CancellationToken.None);
        await using var upsert = new NpgsqlCommand(WriteScores, c);
        upsert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. rows.Select(r => r.Board)] });
        upsert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. rows.Select(r => r.ProfileId)] });
        upsert.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = [.. rows.Select(r => r.Value)] });
        upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now.ToUnixTimeMilliseconds() });
        upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = day });
        upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = week });
        var standings = new Dictionary<(string, string), RedisRankIndex.PlayerBests>(rows.Count);
        await using (var reader = await upsert.ExecuteReaderAsync(CancellationToken.None))
            while (await reader.ReadAsync(CancellationToken.None))
            {
                var key = (reader.GetString(0), reader.GetString(1));
                if (!standings.TryGetValue(key, out var standing))
                    standings[key] = standing = new RedisRankIndex.PlayerBests(key.Item2, reader.GetString(6), new List<RedisRankIndex.Best>(3));
                ((List<RedisRankIndex.Best>)standing.Bests).Add(new RedisRankIndex.Best(new RedisRankIndex.Board(_storeName, key.Item1, reader.GetInt32(2),
                    reader.GetInt64(3)), reader.GetInt64(4), reader.GetInt64(5)));
            }
        return standings;
    }, CancellationToken.None, "ReportScores");

    private async Task PruneOldPeriods(NpgsqlConnection c, string board, long day, long week, CancellationToken cancel)
    {
        if (_pruned.TryGetValue(board, out var pruned) && pruned == (day, week)) return;
        await using var transaction = await c.BeginTransactionAsync(cancel);
        foreach (var (span, period) in new[] { (0, day), (1, week) })
        {
            await using var prune = Command(c, """
                DELETE FROM scores WHERE board = @board AND span = @span AND period < @period;
                DELETE FROM board_totals WHERE board = @board AND span = @span AND period < @period
                """, ("board", board), ("span", span), ("period", period));
            prune.Transaction = transaction;
            await prune.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        _pruned[board] = (day, week);
    }

    private const string OnBoard = "s.board = @board AND s.span = @span AND s.period = @period";
    private const string Row = "SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id";

    /// <summary>
    /// A page from the rank index in one round trip to Redis when it holds the board; else from the
    /// database, read along the board's index from a known row (no offset walked), the total kept, not
    /// counted, and the player's rank the one count left: the rows ahead of the player, along the same index.
    /// </summary>
    public async Task<ScorePage> LoadPageAsync(string board, BoardSpan span, PageStart start, int count, string? profileId, CancellationToken cancel = default)
    {
        count = Math.Clamp(count, 1, ServicesLimits.MaxPageRows);
        long period = ScoreSpans.PeriodOf(span, Now);
        if (_ranks != null)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var indexed = new RedisRankIndex.Board(_storeName, board, (int)span, period);
            // The set is trusted for the reader's own row too: a best it missed is put again with the player's next report.
            bool centred = start == PageStart.PlayerCentered;
            var ranked = await _ranks.PageOf(indexed, profileId, count, centred);
            // A board this small is built while its first reader waits; a larger one in the background.
            if (ranked == null && StartBuild(indexed) is var build && await BoardRows(board, span, period, cancel) <= BuiltAtOnce
                && await Task.WhenAny(build, Task.Delay(TimeSpan.FromSeconds(5), cancel)) == build)
                ranked = await _ranks.PageOf(indexed, profileId, count, centred);
            if (ranked != null)
            {
                OperationTimed?.Invoke("LoadPage", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                return new ScorePage(ranked.Rows, ranked.Own, ranked.Total);
            }
        }
        (string, object?)[] where = [("board", board), ("span", (int)span), ("period", period)];
        return await Read(async c =>
        {
            await using var totalQuery = Command(c, "SELECT rows FROM board_totals s WHERE " + OnBoard, where);
            long total = await totalQuery.ExecuteScalarAsync(cancel) is long kept ? kept : 0;
            ScoreRow? own = profileId == null ? null : await OwnRow(c, where, profileId, cancel);
            if (start != PageStart.PlayerCentered || own == null)
            {
                await using var top = Command(c, $"{Row} WHERE {OnBoard} ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT @count",
                    [.. where, ("count", count)]);
                return new ScorePage(await ReadRows(top, 1, cancel), own, total);
            }
            long first = Math.Max(1, Math.Min(own.Rank - (count - 1) / 2, total - count + 1));
            int above = (int)(own.Rank - first);
            (string, object?)[] at = [.. where, ("value", own.Value), ("at", own.At.ToUnixTimeMilliseconds()), ("me", own.ProfileId)];
            // The rows just ahead of the player, read upwards from the player's row, then the player's and those after.
            await using var ahead = Command(c, $"""
                {Row} WHERE {OnBoard} AND s.value >= @value
                AND (s.value > @value OR s.at_ms < @at OR (s.at_ms = @at AND s.profile_id < @me))
                ORDER BY s.value, s.at_ms DESC, s.profile_id DESC LIMIT @n
                """, [.. at, ("n", above)]);
            var rows = await ReadRows(ahead, 0, cancel);
            rows.Reverse();
            await using var after = Command(c, $"""
                {Row} WHERE {OnBoard} AND s.value <= @value
                AND (s.value < @value OR s.at_ms > @at OR (s.at_ms = @at AND s.profile_id >= @me))
                ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT @n
                """, [.. at, ("n", count - rows.Count)]);
            rows.AddRange(await ReadRows(after, 0, cancel));
            long rank = own.Rank - (rows.FindIndex(r => r.ProfileId == own.ProfileId) is var i and >= 0 ? i : 0);
            return new ScorePage([.. rows.Select((r, k) => r with { Rank = (int)(rank + k) })], own, total);
        }, cancel);
    }

    private const long BuiltAtOnce = 20_000;

    private Task<long> BoardRows(string board, BoardSpan span, long period, CancellationToken cancel) => Read(async c =>
    {
        await using var total = Command(c, "SELECT rows FROM board_totals s WHERE " + OnBoard, ("board", board), ("span", (int)span), ("period", period));
        return await total.ExecuteScalarAsync(cancel) is long rows ? rows : 0;
    }, cancel);

    private static async Task<ScoreRow?> OwnRow(NpgsqlConnection c, (string, object?)[] where, string profileId, CancellationToken cancel)
    {
        await using var mine = Command(c, $"{Row} WHERE {OnBoard} AND s.profile_id = @me", [.. where, ("me", profileId)]);
        if (await ReadRows(mine, 0, cancel) is not [var row]) return null;
        // Ahead of the player: a higher score, or the same one made earlier (then by id, as the board orders).
        await using var ahead = Command(c, $"""
            SELECT COUNT(*) FROM scores s WHERE {OnBoard} AND s.value >= @value
            AND (s.value > @value OR s.at_ms < @at OR (s.at_ms = @at AND s.profile_id < @me))
            """, [.. where, ("value", row.Value), ("at", row.At.ToUnixTimeMilliseconds()), ("me", profileId)]);
        return row with { Rank = (int)(long)(await ahead.ExecuteScalarAsync(cancel))! + 1 };
    }

    /// <summary>The rows a query gives, ranked on from <paramref name="firstRank"/>.</summary>
    private static async Task<List<ScoreRow>> ReadRows(NpgsqlCommand command, int firstRank, CancellationToken cancel)
    {
        var rows = new List<ScoreRow>();
        await using (command)
        await using (var reader = await command.ExecuteReaderAsync(cancel))
            while (await reader.ReadAsync(cancel))
                rows.Add(new ScoreRow(firstRank + rows.Count, reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        return rows;
    }
}
